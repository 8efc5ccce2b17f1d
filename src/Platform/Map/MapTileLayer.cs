using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Net;

namespace CityWalk.Platform.Map;

/// <summary>
/// Loads and draws the tiles of a map's view. Each visible tile is a quad (one shared mesh) on a
/// pooled child object; a tile not loaded yet is stood in for by the nearest loaded ancestor,
/// drawn a little lower so the sharper tiles cover it, and by whatever of its children and
/// grandchildren are loaded (zoomed out of a cached level). The ancestors of a missing tile are
/// read from the disk cache at once, without waiting for the tile's own download, so a cached
/// coarser tile shows while the network is slow or absent. Tiles come from the disk cache first
/// (read and decoded off the main thread), then from the network; downloads are stored in the
/// cache. Work is redone only when the view changed or a tile arrived. Tiles are decoded where
/// they are read or downloaded, never in a frame; a decoded tile waits in a queue and at most
/// <see cref="SlippyMap.maxTilesShownPerFrame"/> of them are shown for the first time in one
/// frame, so the GPU uploads of a burst of arrivals are spread over frames instead of one hitch.
/// </summary>
internal sealed class MapTileLayer : IDisposable
{
    private const int MaxFallbackLevels = 6;
    private const float FallbackDrop = 0.05f;
    private const int DescendantLevels = 2;

    private readonly SlippyMap m_Map;
    private readonly TileSource m_Source;
    private readonly WebRequestService m_Web;
    private readonly MbTilesCache? m_Cache;
    private readonly Transform m_Root;
    private readonly Mesh m_Quad = CreateQuad();
    private readonly Dictionary<CanonicalTileId, TileEntry> m_Entries = new();
    private readonly List<MeshRenderer> m_Pool = new();
    private readonly HashSet<CanonicalTileId> m_Fallbacks = new();
    private readonly List<CanonicalTileId> m_Evict = new();
    private readonly Queue<Arrival> m_Arrivals = new();
    private int m_Loading;
    private bool m_Dirty = true;
    private bool m_Disposed;
    private float m_NextRetry = float.PositiveInfinity;

    public MapTileLayer(SlippyMap map, TileSource source, WebRequestService web, MbTilesCache? cache)
    {
        m_Map = map;
        m_Source = source;
        m_Web = web;
        m_Cache = cache;
        m_Root = new GameObject("Tiles", map.transform).transform;
    }

    public int drawnCount { get; private set; }

    public int loadedCount => m_Entries.Values.Count(e => e.texture is not null);

    public void MarkDirty() => m_Dirty = true;

    public void Refresh(int frame, float now)
    {
        // Tiles that failed are asked for again once their wait is over, even if the view stays still.
        if (m_Disposed || (!m_Dirty && now < m_NextRetry))
        {
            return;
        }
        m_Dirty = false;
        m_NextRetry = float.PositiveInfinity;
        ShowArrivals();
        var level = m_Map.TileLevel;
        var viewport = m_Map.viewportSize;
        var extent = TileExtentProvider.Compute(m_Map.centerX, m_Map.centerY, m_Map.Zoom, level, m_Map.tileSize, viewport.X, viewport.Y);
        m_Map.tileProvider.Publish(extent);

        var used = 0;
        m_Fallbacks.Clear();
        foreach (var id in extent)
        {
            var entry = Touch(id, frame);
            if (entry.texture is not null)
            {
                Place(used++, id, entry.texture, 0f);
                continue;
            }
            Request(id, entry, now);
            if (FindLoadedAncestor(id) is { } ancestor)
            {
                if (m_Fallbacks.Add(ancestor))
                {
                    var ancestorEntry = Touch(ancestor, frame);
                    Place(used++, ancestor, ancestorEntry.texture!, -FallbackDrop * (id.Z - ancestor.Z));
                }
            }
            else
            {
                ReadAncestorsFromCache(id, frame);
                RequestAncestors(id, frame, now);
            }
            used = PlaceLoadedDescendants(id, DescendantLevels, frame, used);
        }
        for (var i = used; i < m_Pool.Count; i++)
        {
            m_Pool[i].mesh = null;
            m_Pool[i].texture = null;
        }
        drawnCount = used;
        Evict(frame);
        // Tiles still queued are shown in the next frames.
        m_Dirty |= m_Arrivals.Count > 0;
    }

    /// <summary>Number of decoded tiles waiting for their turn to be shown.</summary>
    public int waitingCount => m_Arrivals.Count;

    /// <summary>Gives at most the frame's share of the queued tiles to their entries, oldest first.</summary>
    private void ShowArrivals()
    {
        var budget = Math.Max(1, m_Map.maxTilesShownPerFrame);
        while (budget > 0 && m_Arrivals.TryDequeue(out var arrival))
        {
            arrival.entry.waiting = false;
            if (arrival.entry.texture is not null || !m_Entries.TryGetValue(arrival.id, out var live) || !ReferenceEquals(live, arrival.entry))
            {
                arrival.texture.Dispose();
                continue;
            }
            arrival.entry.texture = arrival.texture;
            arrival.entry.failedAt = null;
            budget--;
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        foreach (var entry in m_Entries.Values)
        {
            entry.texture?.Dispose();
        }
        m_Entries.Clear();
        while (m_Arrivals.TryDequeue(out var arrival))
        {
            arrival.texture.Dispose();
        }
    }

    private TileEntry Touch(CanonicalTileId id, int frame)
    {
        if (!m_Entries.TryGetValue(id, out var entry))
        {
            entry = new TileEntry();
            m_Entries.Add(id, entry);
        }
        entry.lastUsedFrame = frame;
        return entry;
    }

    private CanonicalTileId? FindLoadedAncestor(CanonicalTileId id)
    {
        var current = id;
        for (var i = 0; i < MaxFallbackLevels && current.Z > 0; i++)
        {
            current = current.Parent;
            if (m_Entries.TryGetValue(current, out var entry) && entry.texture is not null)
            {
                return current;
            }
        }
        return null;
    }

    /// <summary>
    /// While a tile cannot be had (offline, or the server lacks it), its ancestors are asked for
    /// one level at a time, so a cached coarser tile stands in for it.
    /// </summary>
    private void RequestAncestors(CanonicalTileId id, int frame, float now)
    {
        var current = id;
        for (var i = 0; i < MaxFallbackLevels && current.Z > 0; i++)
        {
            if (!m_Entries.TryGetValue(current, out var entry) || entry.failedAt is null)
            {
                return;
            }
            current = current.Parent;
            Request(current, Touch(current, frame), now);
        }
    }

    /// <summary>
    /// Reads the ancestors of a missing tile from the disk cache, nearest first, up to the first one
    /// loaded; each is read once (a miss is remembered) and the reads take no download slot.
    /// </summary>
    private void ReadAncestorsFromCache(CanonicalTileId id, int frame)
    {
        if (m_Cache is not { } cache)
        {
            return;
        }
        var current = id;
        for (var i = 0; i < MaxFallbackLevels && current.Z > 0; i++)
        {
            current = current.Parent;
            var entry = Touch(current, frame);
            if (entry.texture is not null || entry.loading || entry.waiting)
            {
                return;
            }
            if (entry.reading || entry.notInCache)
            {
                continue;
            }
            ReadFromCache(cache, current, entry);
        }
    }

    /// <summary>Reads one tile from the disk cache for a stand-in, taking no download slot; a miss is remembered.</summary>
    private void ReadFromCache(MbTilesCache cache, CanonicalTileId tile, TileEntry entry)
    {
        entry.reading = true;
        var queue = m_Map.Engine.MainThreadQueue;
        _ = Task.Run(() =>
        {
            var texture = ReadCached(cache, tile);
            queue.Post(() =>
            {
                entry.reading = false;
                entry.notInCache = texture is null;
                if (texture is null)
                {
                    return;
                }
                Queue(tile, entry, texture);
            });
        });
    }

    /// <summary>
    /// Places the loaded children (and their children, <paramref name="levels"/> deep) of a tile not
    /// loaded itself; its children not in memory are read from the disk cache for the next refresh.
    /// </summary>
    private int PlaceLoadedDescendants(CanonicalTileId id, int levels, int frame, int used)
    {
        if (levels == 0 || id.Z >= CanonicalTileId.MaxZoom)
        {
            return used;
        }
        for (var dy = 0; dy < 2; dy++)
        {
            for (var dx = 0; dx < 2; dx++)
            {
                var child = new CanonicalTileId(id.Z + 1, id.X * 2 + dx, id.Y * 2 + dy);
                if (m_Entries.TryGetValue(child, out var entry) && entry.texture is not null)
                {
                    Touch(child, frame);
                    Place(used++, child, entry.texture, -FallbackDrop / 2);
                }
                else
                {
                    if (levels == DescendantLevels && m_Cache is { } cache && Touch(child, frame) is { reading: false, loading: false, waiting: false, notInCache: false } absent)
                    {
                        ReadFromCache(cache, child, absent);
                    }
                    used = PlaceLoadedDescendants(child, levels - 1, frame, used);
                }
            }
        }
        return used;
    }

    private static Texture2D? ReadCached(MbTilesCache cache, CanonicalTileId id)
    {
        try
        {
            if (cache.Get(id) is not { } data)
            {
                return null;
            }
            var texture = Texture2D.FromBytes(data);
            texture.name = id.ToString();
            return texture;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException or Microsoft.Data.Sqlite.SqliteException)
        {
            return null;
        }
    }

    private void Place(int index, CanonicalTileId id, Texture2D texture, float height)
    {
        while (m_Pool.Count <= index)
        {
            var go = new GameObject("Tile", m_Root);
            m_Pool.Add(go.AddComponent<MeshRenderer>());
        }
        var renderer = m_Pool[index];
        var n = (double)(1 << id.Z);
        var size = m_Map.worldSize / n;
        var x = (id.X / n - m_Map.centerX) * m_Map.worldSize;
        var z = -(id.Y / n - m_Map.centerY) * m_Map.worldSize;
        renderer.transform.localPosition = new Vector3((float)x, height, (float)z);
        renderer.transform.localScale = new Vector3((float)size, 1f, (float)size);
        renderer.mesh = m_Quad;
        renderer.texture = texture;
    }

    private void Request(CanonicalTileId id, TileEntry entry, float now)
    {
        if (entry.loading || entry.waiting || m_Loading >= m_Map.maxConcurrentLoads)
        {
            return;
        }
        if (entry.failedAt is { } failedAt && now - failedAt < m_Map.retryFailedAfterSeconds)
        {
            m_NextRetry = MathF.Min(m_NextRetry, failedAt + m_Map.retryFailedAfterSeconds);
            return;
        }
        entry.loading = true;
        m_Loading++;
        if (m_Cache is null)
        {
            Download(id, entry);
            return;
        }
        var queue = m_Map.Engine.MainThreadQueue;
        var cache = m_Cache;
        _ = Task.Run(() =>
        {
            var texture = ReadCached(cache, id);
            queue.Post(() =>
            {
                if (texture is not null)
                {
                    Arrived(id, entry, texture);
                }
                else if (!m_Disposed)
                {
                    Download(id, entry);
                }
                else
                {
                    Finish(entry);
                }
            });
        });
    }

    private void Download(CanonicalTileId id, TileEntry entry)
    {
        var request = m_Web.GetTexture(m_Source.UrlOf(id));
        request.SetRequestHeader("User-Agent", m_Source.userAgent);
        request.SendWebRequest().completed += operation =>
        {
            using (request)
            {
                var handler = (DownloadHandlerTexture)request.downloadHandler!;
                if (request.result != WebRequestResult.Success || handler.texture is null)
                {
                    Finish(entry);
                    entry.failedAt = m_Map.Engine.Time.unscaledTime;
                    return;
                }
                var texture = handler.texture;
                texture.name = id.ToString();
                if (m_Cache is { } cache && handler.data is { } data && TilePictures.IsPicture(data))
                {
                    _ = Task.Run(() =>
                    {
                        try
                        {
                            cache.Put(id, data);
                        }
                        catch (Exception e) when (e is IOException or ObjectDisposedException or Microsoft.Data.Sqlite.SqliteException)
                        {
                            // The tile is shown anyway; it is only not kept for offline use.
                        }
                    });
                }
                Arrived(id, entry, texture);
            }
        };
    }

    private void Arrived(CanonicalTileId id, TileEntry entry, Texture2D texture)
    {
        Finish(entry);
        Queue(id, entry, texture);
    }

    /// <summary>Keeps a decoded tile for its turn to be shown (see <see cref="ShowArrivals"/>).</summary>
    private void Queue(CanonicalTileId id, TileEntry entry, Texture2D texture)
    {
        if (m_Disposed || entry.texture is not null || !m_Entries.TryGetValue(id, out var current) || !ReferenceEquals(current, entry))
        {
            texture.Dispose();
            return;
        }
        entry.waiting = true;
        m_Arrivals.Enqueue(new Arrival(id, entry, texture));
        m_Dirty = true;
    }

    private void Finish(TileEntry entry)
    {
        entry.loading = false;
        m_Loading--;
        // Tiles that waited for a free slot are asked for in the next refresh.
        m_Dirty = true;
    }

    private void Evict(int frame)
    {
        if (m_Entries.Count <= m_Map.memoryTileCapacity)
        {
            return;
        }
        m_Evict.Clear();
        foreach (var (id, entry) in m_Entries)
        {
            if (entry.lastUsedFrame != frame && !entry.loading && !entry.reading && !entry.waiting)
            {
                m_Evict.Add(id);
            }
        }
        m_Evict.Sort((a, b) => m_Entries[a].lastUsedFrame.CompareTo(m_Entries[b].lastUsedFrame));
        var excess = m_Entries.Count - m_Map.memoryTileCapacity;
        for (var i = 0; i < m_Evict.Count && i < excess; i++)
        {
            m_Entries[m_Evict[i]].texture?.Dispose();
            m_Entries.Remove(m_Evict[i]);
        }
    }

    /// <summary>A unit square from the tile's north-west corner east (x) and south (−z), textured top row first.</summary>
    private static Mesh CreateQuad()
    {
        var mesh = new Mesh { name = "map-tile" };
        mesh.vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, -1), new(0, 0, -1)];
        mesh.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    private readonly record struct Arrival(CanonicalTileId id, TileEntry entry, Texture2D texture);

    private sealed class TileEntry
    {
        public Texture2D? texture;
        public bool loading;
        public bool reading;
        /// <summary>Decoded and queued for its turn to be shown.</summary>
        public bool waiting;
        public bool notInCache;
        public float? failedAt;
        public int lastUsedFrame;
    }
}
