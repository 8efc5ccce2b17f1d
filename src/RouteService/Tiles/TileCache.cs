using System.Collections.Concurrent;

namespace CityWalk.RouteService.Tiles;

/// <summary>
/// Rendered tiles kept in memory (oldest dropped past <c>capacity</c>) and, when a directory is
/// given, on disk as z/x/y.png so a restart does not render them again. Concurrent requests for
/// the same tile render it once.
/// </summary>
public sealed class TileCache(int capacity = 4096, string? diskCacheDirectory = null)
{
    private readonly ConcurrentDictionary<TileKey, Lazy<byte[]>> _tiles = new();
    private readonly ConcurrentQueue<TileKey> _order = new();

    public int Count => _tiles.Count;

    public byte[] GetOrAdd(TileKey key, Func<TileKey, byte[]> render)
    {
        var added = false;
        var lazy = _tiles.GetOrAdd(key, k =>
        {
            added = true;
            return new Lazy<byte[]>(() => LoadOrRender(k, render), LazyThreadSafetyMode.ExecutionAndPublication);
        });
        if (added)
        {
            _order.Enqueue(key);
            while (_tiles.Count > capacity && _order.TryDequeue(out var oldest)) _tiles.TryRemove(oldest, out _);
        }
        try
        {
            return lazy.Value;
        }
        catch
        {
            _tiles.TryRemove(key, out _);
            throw;
        }
    }

    private byte[] LoadOrRender(TileKey key, Func<TileKey, byte[]> render)
    {
        if (diskCacheDirectory == null) return render(key);
        var file = Path.Combine(diskCacheDirectory, key.Zoom.ToString(), key.X.ToString(), key.Y + ".png");
        if (File.Exists(file)) return File.ReadAllBytes(file);
        var png = render(key);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temporary, png);
        File.Move(temporary, file, overwrite: true);
        return png;
    }
}
