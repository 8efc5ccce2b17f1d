namespace Quillon.NetworkingToolkit.ApiManagement.Structs;

/// <summary>A content release of an app.</summary>
public class Content
{
    public int id;
    public int versionnumber;

    /// <summary>Path prefix of the release in the bucket; the platform name is appended directly.</summary>
    public string folder = "";
    public int app_id;
    public string created_at = "";
    public string updated_at = "";
    public string changelog = "";
}
