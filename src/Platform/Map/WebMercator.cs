using System.Globalization;

namespace CityWalk.Platform.Map;

/// <summary>
/// Web-Mercator arithmetic. "Mercator units" run from 0 to 1 over the whole world: x eastwards
/// from the antimeridian, y southwards from the northern edge (latitude 85.0511°). Tiles at level
/// z split that square into 2^z × 2^z.
/// </summary>
public static class WebMercator
{
    /// <summary>The latitude at which the square world ends.</summary>
    public const double MaxLatitude = 85.05112877980659;

    public const double EarthRadius = 6_378_137.0;

    private const double EarthCircumference = 2 * Math.PI * EarthRadius;

    /// <summary>Mercator x (0..1) of a longitude; longitudes outside ±180 wrap.</summary>
    public static double X(double longitude)
    {
        if (longitude is < -180 or > 180)
        {
            longitude = ((longitude + 180) % 360 + 360) % 360 - 180;
        }
        return (longitude + 180.0) / 360.0;
    }

    /// <summary>Mercator y (0..1) of a latitude; latitudes beyond ±85.0511° are clamped.</summary>
    public static double Y(double latitude)
    {
        var phi = Math.Clamp(latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180.0;
        var y = (1 - Math.Log(Math.Tan(phi) + 1 / Math.Cos(phi)) / Math.PI) / 2;
        return Math.Clamp(y, 0.0, 1.0);
    }

    public static double Longitude(double x) => x * 360.0 - 180.0;

    public static double Latitude(double y) => Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y))) * 180.0 / Math.PI;

    /// <summary>The tile that contains a position at a level; the eastern and southern edges belong to the last tile.</summary>
    public static CanonicalTileId TileOf(double latitude, double longitude, int zoom)
    {
        CheckZoom(zoom);
        var n = 1 << zoom;
        var x = (int)Math.Floor(X(longitude) * n);
        var y = (int)Math.Floor(Y(latitude) * n);
        return new CanonicalTileId(zoom, Math.Clamp(x, 0, n - 1), Math.Clamp(y, 0, n - 1));
    }

    /// <summary>The north-west corner of a tile.</summary>
    public static (double latitude, double longitude) TileNorthWest(CanonicalTileId id)
    {
        var n = (double)(1L << id.Z);
        return (Latitude(id.Y / n), Longitude(id.X / n));
    }

    /// <summary>Ground metres per Mercator unit at a latitude (the scale grows towards the poles).</summary>
    public static double MetresPerUnit(double latitude) =>
        EarthCircumference * Math.Cos(Math.Clamp(latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180.0);

    /// <summary>
    /// Parses a corner written as latitude, a comma and longitude ("52.37,4.89"), invariant culture.
    /// Throws <see cref="FormatException"/> for anything else or a position off the globe.
    /// </summary>
    public static (double latitude, double longitude) ParseLatLon(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var latitude)
            || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var longitude))
        {
            throw new FormatException($"'{text}' is not a position of the form latitude,longitude (for example 52.37,4.89).");
        }
        if (!(latitude is >= -90 and <= 90) || !(longitude is >= -180 and <= 180))
        {
            throw new FormatException($"'{text}' is off the globe: latitude must be within ±90 and longitude within ±180.");
        }
        return (latitude, longitude);
    }

    /// <summary>A position as <see cref="ParseLatLon"/> reads it.</summary>
    public static string FormatLatLon(double latitude, double longitude) =>
        string.Create(CultureInfo.InvariantCulture, $"{latitude:R},{longitude:R}");

    internal static void CheckZoom(int zoom)
    {
        if (zoom is < 0 or > CanonicalTileId.MaxZoom)
        {
            throw new ArgumentOutOfRangeException(nameof(zoom), zoom, $"Tile levels run from 0 to {CanonicalTileId.MaxZoom}.");
        }
    }
}
