using CityWalk.Engine.Net;
using CityWalk.Engine.Threading;

namespace CityWalk.Platform.Map;

/// <summary>
/// Fetches single raster tiles into the tile cache: a tile already stored counts as received at
/// once; otherwise it is downloaded, checked to be a picture and stored. Exactly one of
/// <see cref="dataReceived"/> or <see cref="fetchingError"/> is raised per fetch, on the main
/// thread in a later frame, after the tile is on disk.
/// </summary>
public sealed class RasterTileFetcher
{
    private readonly WebRequestService m_Web;
    private readonly MainThreadQueue m_Queue;
    private readonly TileStore m_Store;
    private readonly TileSource m_Source;

    public RasterTileFetcher(WebRequestService web, MainThreadQueue queue, TileStore store, TileSource source)
    {
        ArgumentNullException.ThrowIfNull(web);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(source);
        m_Web = web;
        m_Queue = queue;
        m_Store = store;
        m_Source = source;
    }

    /// <summary>The tile (and the tileset it was stored under) is in the cache.</summary>
    public event Action<CanonicalTileId, string>? dataReceived;

    /// <summary>The tile could not be fetched or stored; the text says why.</summary>
    public event Action<CanonicalTileId, string>? fetchingError;

    /// <summary>Tiles asked for whose answer has not been raised yet.</summary>
    public int pendingCount { get; private set; }

    public void FetchTile(CanonicalTileId id, string tilesetId)
    {
        if (!id.IsValid)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "There is no such tile in the XYZ scheme.");
        }
        var cache = m_Store.For(tilesetId);
        pendingCount++;
        _ = Task.Run(() =>
        {
            try
            {
                var stored = cache.Contains(id);
                m_Queue.Post(() =>
                {
                    if (stored)
                    {
                        Received(id, tilesetId);
                    }
                    else
                    {
                        Download(id, tilesetId, cache);
                    }
                });
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
            {
                m_Queue.Post(() => Failed(id, $"the tile cache could not be read: {e.Message}"));
            }
        });
    }

    private void Download(CanonicalTileId id, string tilesetId, MbTilesCache cache)
    {
        var request = m_Web.Get(m_Source.UrlOf(id));
        request.SetRequestHeader("User-Agent", m_Source.userAgent);
        request.SendWebRequest().completed += operation =>
        {
            using (request)
            {
                if (request.result != WebRequestResult.Success)
                {
                    Failed(id, request.error ?? "the request failed");
                    return;
                }
                var data = request.downloadHandler!.data ?? [];
                if (!TilePictures.IsPicture(data))
                {
                    Failed(id, "the answer is not a PNG or JPEG picture");
                    return;
                }
                _ = Task.Run(() =>
                {
                    try
                    {
                        cache.Put(id, data);
                        m_Queue.Post(() => Received(id, tilesetId));
                    }
                    catch (Exception e) when (e is InvalidOperationException or IOException or Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
                    {
                        m_Queue.Post(() => Failed(id, $"the tile could not be stored: {e.Message}"));
                    }
                });
            }
        };
    }

    private void Received(CanonicalTileId id, string tilesetId)
    {
        pendingCount--;
        dataReceived?.Invoke(id, tilesetId);
    }

    private void Failed(CanonicalTileId id, string error)
    {
        pendingCount--;
        fetchingError?.Invoke(id, error);
    }
}
