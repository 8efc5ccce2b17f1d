namespace CityWalk.Platform.Map;

/// <summary>
/// The tile caches of one device: one MBTiles file per tileset ("⟨directory⟩/⟨tileset⟩.mbtiles"),
/// opened on first use and shared by the map and the tile fetchers. Thread-safe.
/// </summary>
public sealed class TileStore : IDisposable
{
    private readonly Dictionary<string, MbTilesCache> m_Caches = new(StringComparer.Ordinal);

    public TileStore(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        this.directory = Path.GetFullPath(directory);
    }

    /// <summary>The usual place under an app's data directory.</summary>
    public static string DefaultDirectory(string persistentDataPath) => Path.Combine(persistentDataPath, "tiles");

    public string directory { get; }

    /// <summary>The cache of a tileset. The id names a file, so it is limited to letters, digits, '.', '-' and '_'.</summary>
    public MbTilesCache For(string tilesetId)
    {
        CheckTilesetId(tilesetId);
        lock (m_Caches)
        {
            if (!m_Caches.TryGetValue(tilesetId, out var cache))
            {
                cache = new MbTilesCache(Path.Combine(directory, tilesetId + ".mbtiles"), tilesetId);
                m_Caches.Add(tilesetId, cache);
            }
            return cache;
        }
    }

    public static void CheckTilesetId(string tilesetId)
    {
        ArgumentException.ThrowIfNullOrEmpty(tilesetId);
        if (tilesetId is "." or ".." || tilesetId.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')))
        {
            throw new ArgumentException($"'{tilesetId}' is not a tileset id; use letters, digits, '.', '-' and '_' only.", nameof(tilesetId));
        }
    }

    public void Dispose()
    {
        lock (m_Caches)
        {
            foreach (var cache in m_Caches.Values)
            {
                cache.Dispose();
            }
            m_Caches.Clear();
        }
    }
}
