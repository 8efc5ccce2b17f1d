namespace CityWalk.Engine.Media;

/// <summary>
/// A 3D model file (glTF/GLB or OBJ) to be drawn; the window's backend loads it on first draw.
/// Headless nothing is loaded, so a model costs nothing in tests.
/// </summary>
public sealed class ModelAsset
{
    public static readonly string[] SupportedExtensions = [".gltf", ".glb", ".obj"];

    public ModelAsset(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!SupportedExtensions.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant()))
        {
            throw new NotSupportedException($"Model {path} is not glTF, GLB or OBJ.");
        }
        Path = path;
        name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }

    public string name { get; set; }
}
