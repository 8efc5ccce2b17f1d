using CityWalk.Platform.Map;

/// <summary>
/// The tiles of a rectangle at one level: every column from the west corner's to the east
/// corner's and every row from the north corner's to the south corner's, both ends included, so
/// the tiles under both corners are part of the area.
/// </summary>
public readonly record struct TileRange(int zoom, int minX, int maxX, int minY, int maxY)
{
    public CanonicalTileId topLeftTile => new(zoom, minX, minY);

    public CanonicalTileId bottomRightTile => new(zoom, maxX, maxY);

    /// <summary>In 64 bits: at zoom 16 and above a large area has more tiles than an int holds.</summary>
    public long count => (long)(maxX - minX + 1) * (maxY - minY + 1);

    /// <summary>The middle tile of the range (integer division).</summary>
    public (int x, int y) anchor => ((minX + maxX) / 2, (minY + maxY) / 2);

    public static TileRange Of((double latitude, double longitude) cornerA, (double latitude, double longitude) cornerB, int zoom)
    {
        var a = WebMercator.TileOf(cornerA.latitude, cornerA.longitude, zoom);
        var b = WebMercator.TileOf(cornerB.latitude, cornerB.longitude, zoom);
        return new TileRange(zoom, Math.Min(a.X, b.X), Math.Max(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.Y, b.Y));
    }

    /// <summary>Column by column (x outer), each column north to south (y inner).</summary>
    public IEnumerable<CanonicalTileId> Tiles()
    {
        for (var x = minX; x <= maxX; x++)
        {
            for (var y = minY; y <= maxY; y++)
            {
                yield return new CanonicalTileId(zoom, x, y);
            }
        }
    }
}
