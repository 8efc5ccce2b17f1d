namespace Quillon.NetworkingToolkit.ApiManagement.Structs;

/// <summary>An extra file of a project: <see cref="url"/> is its path in the bucket and under the data folder.</summary>
public class Expansionfile
{
    public string name = "";
    public string extension = "";
    public string url = "";
    public string filetype = "";
    public string updated_at = "";

    public FileInfo getFileInfo() => new(name);
}
