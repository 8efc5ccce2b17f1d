/*
 * Finds each font file through FontLocator and owns the loaded typefaces, so nothing may draw with
 * them after Dispose.
 */
using SkiaSharp;

namespace CityWalk.RouteService.Tiles;

/// <summary>The three typefaces the map draws with, loaded once from the DejaVu files.</summary>
public sealed class TileFonts : IDisposable
{
    public SKTypeface Regular { get; }
    public SKTypeface Italic { get; }
    public SKTypeface Bold { get; }

    public TileFonts()
    {
        Regular = Load("DejaVuSans.ttf");
        Italic = Load("DejaVuSans-Oblique.ttf");
        Bold = Load("DejaVuSans-Bold.ttf");
    }

    private static SKTypeface Load(string fileName)
    {
        var path = FontLocator.Find(fileName);
        // FromFile gives null for a file it can't read; throwing here names the path and keeps a
        // null typeface out of the properties.
        return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"Font file {path} could not be read");
    }

    public void Dispose()
    {
        Regular.Dispose();
        Italic.Dispose();
        Bold.Dispose();
    }
}
