using CityWalk.Engine.Events;

namespace CityWalk.Platform.Map;

/// <summary>
/// The set of tiles the map's view covers. The map recomputes it whenever the view changes; a
/// caller that changed something the map cannot see (the screen, a camera) asks for it again with
/// <see cref="OnExtentChanged"/> and <see cref="UpdateTileExtent"/>.
/// </summary>
public sealed class TileExtentProvider
{
    private readonly SlippyMap m_Map;

    internal TileExtentProvider(SlippyMap map) => m_Map = map;

    /// <summary>The tiles of the view at <see cref="SlippyMap.TileLevel"/>, nearest to the centre first, as last computed.</summary>
    public IReadOnlyList<CanonicalTileId> currentExtent { get; private set; } = [];

    /// <summary>Raised with the new extent each time it is recomputed.</summary>
    public EngineEvent<IReadOnlyList<CanonicalTileId>> ExtentChanged { get; } = new();

    /// <summary>Marks the extent stale; the map recomputes it before it draws.</summary>
    public void OnExtentChanged() => m_Map.MarkTilesDirty();

    /// <summary>Recomputes the extent now (and starts loading its tiles).</summary>
    public void UpdateTileExtent() => m_Map.RefreshTilesNow();

    internal void Publish(IReadOnlyList<CanonicalTileId> extent)
    {
        currentExtent = extent;
        ExtentChanged.Invoke(extent);
    }

    /// <summary>The tiles at <paramref name="level"/> that a view of the given size around a centre covers, nearest first.</summary>
    public static List<CanonicalTileId> Compute(double centerX, double centerY, float zoom, int level, float tileDisplaySize,
        float viewportWidth, float viewportHeight)
    {
        var n = 1 << level;
        var tileUnits = tileDisplaySize * Math.Pow(2, zoom - level);
        var worldUnits = tileUnits * n;
        var cx = centerX * worldUnits;
        var cy = centerY * worldUnits;
        var minX = Math.Max(0, (int)Math.Floor((cx - viewportWidth / 2) / tileUnits));
        var maxX = Math.Min(n - 1, (int)Math.Floor((cx + viewportWidth / 2) / tileUnits));
        var minY = Math.Max(0, (int)Math.Floor((cy - viewportHeight / 2) / tileUnits));
        var maxY = Math.Min(n - 1, (int)Math.Floor((cy + viewportHeight / 2) / tileUnits));
        var tiles = new List<CanonicalTileId>(Math.Max(0, (maxX - minX + 1) * (maxY - minY + 1)));
        for (var x = minX; x <= maxX; x++)
        {
            for (var y = minY; y <= maxY; y++)
            {
                tiles.Add(new CanonicalTileId(level, x, y));
            }
        }
        var tileCx = cx / tileUnits - 0.5;
        var tileCy = cy / tileUnits - 0.5;
        tiles.Sort((a, b) => Distance(a).CompareTo(Distance(b)));
        return tiles;

        double Distance(CanonicalTileId t) => (t.X - tileCx) * (t.X - tileCx) + (t.Y - tileCy) * (t.Y - tileCy);
    }
}
