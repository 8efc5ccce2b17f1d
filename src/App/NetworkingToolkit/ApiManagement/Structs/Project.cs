using CityWalk.Engine.Media;
using CityWalk.Platform.Json;

namespace Quillon.NetworkingToolkit.ApiManagement.Structs;

/// <summary>A downloadable project: a scene delivered as asset bundles, found by <see cref="scene_name"/>.</summary>
public class Project
{
    public int id;
    public string name = "";
    public string scene_name = "";
    public string status = "";
    public bool highlighted;
    public string info_text = "";
    public string scan_text = "";
    public bool cache;
    public string template_name = "";
    public int template_id;
    public string image_url = "";
    public string database = "";
    public List<Expansionfile> expansionfiles = [];

    /// <summary>The project's picture once <see cref="getTexture"/> has read it; 1×1 until then.</summary>
    [DeviceOnly]
    public Texture2D tex = new(1, 1);

    /// <summary>The data set's file, or null when <see cref="database"/> would leave the data folder.</summary>
    public FileInfo? getDatasetLocation(string persistentDataPath) => Under(persistentDataPath, database);

    /// <summary>The folder of the project's videos, or null when the names would leave the data folder.</summary>
    public string? getVideoLocation(string persistentDataPath)
    {
        var folder = Under(persistentDataPath, template_name.ToLowerInvariant() + "/" + scene_name.ToLowerInvariant() + "/video");
        return folder is null ? null : folder.FullName + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// Reads the picture at ⟨data⟩/⟨bundle base⟩/⟨image_url⟩ into <see cref="tex"/>; null when there
    /// is no picture, the path would leave the data folder or the file does not decode.
    /// </summary>
    public Texture2D? getTexture(string persistentDataPath, string bundleBase)
    {
        if (image_url.Length == 0)
        {
            return null;
        }
        var file = Under(persistentDataPath, bundleBase + "/" + image_url);
        if (file is null || !file.Exists)
        {
            return null;
        }
        try
        {
            if (!tex.LoadImage(File.ReadAllBytes(file.FullName)))
            {
                return null;
            }
        }
        catch (IOException)
        {
            return null;
        }
        return tex;
    }

    public override string ToString() => $"{name} ({scene_name})";

    private static FileInfo? Under(string persistentDataPath, string relative)
    {
        var full = ProjectPaths.Resolve(persistentDataPath, relative);
        return full is null ? null : new FileInfo(full);
    }
}
