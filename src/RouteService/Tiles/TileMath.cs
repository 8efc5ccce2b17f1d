namespace CityWalk.RouteService.Tiles;

/// <summary>XYZ Web-Mercator tile arithmetic (256-pixel tiles, y counted down from the north).</summary>
public static class TileMath
{
    public const int TileSize = 256;
    public const int MaxZoom = 22;
    private const double MaxLatitude = 85.05112877980659;
    private const double EarthCircumference = 40_075_016.685578488;

    /// <summary>Fractional tile x of a longitude at zoom z.</summary>
    public static double TileX(double longitude, int zoom) => (longitude + 180.0) / 360.0 * (1 << zoom);

    /// <summary>Fractional tile y of a latitude at zoom z (latitudes beyond ±85.0511° are clamped).</summary>
    public static double TileY(double latitude, int zoom)
    {
        var phi = Math.Clamp(latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180.0;
        return (1 - Math.Log(Math.Tan(phi) + 1 / Math.Cos(phi)) / Math.PI) / 2 * (1 << zoom);
    }

    public static double Longitude(double tileX, int zoom) => tileX / (1 << zoom) * 360.0 - 180.0;

    public static double Latitude(double tileY, int zoom) =>
        Math.Atan(Math.Sinh(Math.PI * (1 - 2 * tileY / (1 << zoom)))) * 180.0 / Math.PI;

    /// <summary>The tile that contains a position.</summary>
    public static (int X, int Y) TileOf(double latitude, double longitude, int zoom)
    {
        var n = (1 << zoom) - 1;
        return (Math.Clamp((int)Math.Floor(TileX(longitude, zoom)), 0, n), Math.Clamp((int)Math.Floor(TileY(latitude, zoom)), 0, n));
    }

    /// <summary>Ground metres covered by one pixel at a latitude and zoom.</summary>
    public static double MetresPerPixel(double latitude, int zoom) =>
        EarthCircumference * Math.Cos(latitude * Math.PI / 180.0) / (TileSize * (double)(1L << zoom));

    public static bool IsValid(int zoom, int x, int y) =>
        zoom >= 0 && zoom <= MaxZoom && x >= 0 && y >= 0 && x < 1 << zoom && y < 1 << zoom;
}
