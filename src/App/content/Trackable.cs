/// <summary>
/// Holds one trackable's type, image URL and coordinates as plain data.
/// </summary>
public class Trackable
{
    public int id;
    public string trackable_type = "";
    public string img_url = "";
    public double latitude;
    public double longitude;
    public string updated_at = "";
}
