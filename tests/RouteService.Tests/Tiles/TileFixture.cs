/*
 * Builds a tiny GeoJSON map whose shapes sit at chosen fractions of one zoom-16 tile, so a test
 * can work out which pixel must show which colour. Layers and CentreTile derive that tile from the
 * same two constants and must keep agreeing on them and on the zoom. Decode, Near and CountNear
 * turn rendered PNG bytes into colour checks, and DemoPack locates the larger map in the
 * repository.
 */
using CityWalk.RouteService.Tiles;
using SkiaSharp;

namespace CityWalk.RouteService.Tests.Tiles;

/// <summary>Small hand-made map layers and pixel helpers for the renderer tests.</summary>
internal static class TileFixture
{
    public const double Latitude = 52.0;
    public const double Longitude = 5.0;

    /// <summary>
    /// Around (52.0, 5.0): water over the west half of the zoom-16 tile that holds the centre, a
    /// main street running north-south at the centre and a building in the east.
    /// </summary>
    public static MapLayers Layers()
    {
        var (x, y) = TileMath.TileOf(Latitude, Longitude, 16);
        // Fractions count from the tile's north-west corner: 0.6 lies at 0.6 * 256 = 153.6, so
        // near pixel column 154. Values below 0 or above 1 reach into neighbouring tiles.
        double Lon(double fx) => TileMath.Longitude(x + fx, 16);
        double Lat(double fy) => TileMath.Latitude(y + fy, 16);
        // Longitude comes first, as GeoJSON requires, and invariant formatting keeps a decimal
        // comma of the current culture from breaking the JSON.
        string P(double fx, double fy) => FormattableString.Invariant($"[{Lon(fx)},{Lat(fy)}]");
        // In the interpolated pieces a doubled brace yields one, so four close two objects. Water
        // ends at 0.4, about column 102, which leaves bare land before the street.
        var json = "{\"type\":\"FeatureCollection\",\"name\":\"Fixture\",\"center\":[" + FormattableString.Invariant($"{Longitude},{Latitude}") + "],\"features\":[" +
                   "{\"type\":\"Feature\",\"properties\":{\"layer\":\"water\",\"kind\":\"river\"},\"geometry\":{\"type\":\"Polygon\",\"coordinates\":[[" +
                   $"{P(-1, -1)},{P(0.4, -1)},{P(0.4, 2)},{P(-1, 2)},{P(-1, -1)}]]}}}}," +
                   "{\"type\":\"Feature\",\"properties\":{\"layer\":\"street\",\"kind\":\"main\",\"name\":\"Teststraat\",\"width\":12.0},\"geometry\":{\"type\":\"LineString\",\"coordinates\":[" +
                   $"{P(0.6, -1)},{P(0.6, 2)}]}}}}," +
                   "{\"type\":\"Feature\",\"properties\":{\"layer\":\"building\",\"kind\":\"house\"},\"geometry\":{\"type\":\"Polygon\",\"coordinates\":[[" +
                   $"{P(0.75, 0.3)},{P(0.95, 0.3)},{P(0.95, 0.7)},{P(0.75, 0.7)},{P(0.75, 0.3)}]]}}}}]}}";
        return MapLayers.Parse(json);
    }

    public static (int X, int Y) CentreTile => TileMath.TileOf(Latitude, Longitude, 16);

    public static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidOperationException("not a PNG");

    /// <summary>
    /// Compares red, green and blue separately, bounds included, and ignores alpha; tolerance 0
    /// demands equal channels.
    /// </summary>
    public static bool Near(SKColor actual, SKColor expected, int tolerance = 6) =>
        Math.Abs(actual.Red - expected.Red) <= tolerance && Math.Abs(actual.Green - expected.Green) <= tolerance && Math.Abs(actual.Blue - expected.Blue) <= tolerance;

    public static int CountNear(SKBitmap bitmap, SKColor colour, int tolerance = 6)
    {
        var count = 0;
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x++)
                if (Near(bitmap.GetPixel(x, y), colour, tolerance)) count++;
        return count;
    }

    /// <summary>The committed demo pack, found by walking up from the test binaries to the repository.</summary>
    public static string DemoPack()
    {
        // Parent is null above the file system root, which ends the walk and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CityWalk.slnx"))) return Path.Combine(dir.FullName, "content", "demo");
        throw new DirectoryNotFoundException("repository root (CityWalk.slnx) not found above " + AppContext.BaseDirectory);
    }
}
