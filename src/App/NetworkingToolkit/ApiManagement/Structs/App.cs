namespace Quillon.NetworkingToolkit.ApiManagement.Structs;

/// <summary>The project service's app record; <see cref="projects"/> comes from the projects answer.</summary>
public class App
{
    public int id;
    public string name = "";

    /// <summary>Host (and path prefix) of the storage bucket every project file URL starts with.</summary>
    public string bucketname = "";
    public string infotext = "";
    public Content content = new();
    public List<Project> projects = [];
}
