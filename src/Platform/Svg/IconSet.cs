using CityWalk.Engine.Media;

namespace CityWalk.Platform.Svg;

/// <summary>
/// The app's icons (assets/icons/*.svg), rasterised white at the sizes asked for and cached, so a
/// UI image's colour tints them at draw time.
/// </summary>
public sealed class IconSet : IDisposable
{
    private readonly string m_Directory;
    private readonly Dictionary<(string name, int size), Texture2D> m_Cache = new();

    public IconSet(string directory)
    {
        if (!Directory.Exists(directory))
        {
            throw new DirectoryNotFoundException($"Icon folder {directory} does not exist.");
        }
        m_Directory = directory;
    }

    /// <summary>The icons folder shipped next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    public IReadOnlyList<string> Names =>
        [.. Directory.EnumerateFiles(m_Directory, "*.svg").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)];

    /// <summary>The icon as a white square texture of <paramref name="size"/> pixels.</summary>
    public Texture2D Get(string name, int size)
    {
        if (m_Cache.TryGetValue((name, size), out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }
        var path = Path.Combine(m_Directory, name + ".svg");
        if (!File.Exists(path) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
        {
            throw new KeyNotFoundException($"There is no icon '{name}'; icons are: {string.Join(", ", Names)}.");
        }
        var svg = SvgImage.Load(path);
        svg.SetAllPaint(Color32.White);
        var texture = svg.Rasterize(size, size);
        texture.name = $"icon-{name}-{size}";
        m_Cache[(name, size)] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in m_Cache.Values)
        {
            texture.Dispose();
        }
        m_Cache.Clear();
    }
}
