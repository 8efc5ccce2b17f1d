namespace CityWalk.RouteService.Tiles;

/// <summary>
/// Finds the DejaVu fonts at run time: the bundled Skia native assets have no font manager, so
/// typefaces must come from files.
/// </summary>
public static class FontLocator
{
    private static readonly string[] Directories =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
    ];

    public static string Find(string fileName)
    {
        foreach (var directory in Directories)
        {
            var candidate = Path.Combine(directory, fileName);
            if (File.Exists(candidate)) return candidate;
        }
        if (Directory.Exists("/usr/share/fonts"))
        {
            var found = Directory.EnumerateFiles("/usr/share/fonts", fileName, SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
            if (found != null) return found;
        }
        throw new FileNotFoundException(
            $"Font {fileName} not found under /usr/share/fonts; install the Debian package fonts-dejavu-core (scripts/setup.sh does).", fileName);
    }
}
