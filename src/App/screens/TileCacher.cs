using System.Collections;
using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Net;
using CityWalk.Platform.Map;

/// <summary>
/// Makes an area of the map usable offline: fetches every raster tile of a rectangle at one zoom
/// level into the map's tile cache, one request per frame, counting answers and failures, and
/// reports completion (true when no tile failed).
/// </summary>
public class TileCacher : Behaviour
{
    private static readonly EngineLocal<TileCacher?> s_Current = new();

    /// <summary>The current engine's last tile cacher that woke.</summary>
    public static TileCacher? current => s_Current.Value;

    public int ZoomLevel = 16;
    public string ImageMapId = TileSource.DefaultTilesetId;
    public (double latitude, double longitude) topLeft;
    public (double latitude, double longitude) botRight;
    public bool DoesLog;

    /// <summary>Where the tiles come from and go to.</summary>
    public WebRequestService? web;
    public TileStore? tileStore;
    public TileSource? tileSource;

    public RasterTileFetcher? ImageFetcher;
    public List<string> Points = new();
    public float Progress;
    public string Log = "";
    public Action<float>? progress;
    public Action<bool>? completed;

    private long _tileCountToFetch;
    private int _currentProgress;
    private int _failedTileCount;
    private (int x, int y) _anchor;

    public long tileCountToFetch => _tileCountToFetch;
    public int currentProgress => _currentProgress;
    public int failedTileCount => _failedTileCount;
    public (int x, int y) anchor => _anchor;

    protected override void Awake() => s_Current[Engine] = this;

    protected override void Start()
    {
        if (web is null || tileStore is null || tileSource is null)
        {
            Debug.LogWarning("TileCacher on " + name + " has no tile source; tiles cannot be fetched");
            return;
        }
        ImageFetcher = new RasterTileFetcher(web, Engine.MainThreadQueue, tileStore, tileSource);
        ImageFetcher.dataReceived += (_, _) => TileAnswered();
        ImageFetcher.fetchingError += (id, error) =>
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Image data fetching failed for {0}\r\n", id));
            Debug.Log(id + ": " + error);
            _failedTileCount++;
            TileAnswered();
        };
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Current[Engine], this))
        {
            s_Current[Engine] = null;
        }
    }

    /// <summary>Sets the area (corners as "latitude,longitude") and the callbacks, then pulls the tiles.</summary>
    public void CacheTiles(int _zoomLevel, string _topLeft, string _bottomRight, Action<float>? onProgress, Action<bool>? onCompleted)
    {
        ZoomLevel = _zoomLevel;
        topLeft = WebMercator.ParseLatLon(_topLeft);
        botRight = WebMercator.ParseLatLon(_bottomRight);
        Points = [_topLeft, _bottomRight];
        progress = onProgress;
        completed = onCompleted;
        PullTiles();
    }

    /// <summary>Fetches every tile of the area given by <see cref="topLeft"/>, <see cref="botRight"/> and <see cref="ZoomLevel"/>.</summary>
    public void PullTiles()
    {
        Progress = 0;
        _tileCountToFetch = 0;
        _failedTileCount = 0;
        _currentProgress = 0;
        var range = TileRange.Of(topLeft, botRight, ZoomLevel);
        Debug.Log($"Tiles from {range.topLeftTile} to {range.bottomRightTile}: {range.count}");
        _anchor = range.anchor;
        if (ImageFetcher is null)
        {
            Debug.LogError("TileCacher has no tile fetcher yet; pull tiles once it has started");
            completed?.Invoke(false);
            return;
        }
        _tileCountToFetch = range.count;
        PrintLog(string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}, {3}", range.minX, range.maxX, range.minY, range.maxY));
        StartCoroutine(Pull(range));
    }

    /// <summary>The fetches <see cref="PullTiles"/> would make for an area, in the same order, without fetching.</summary>
    public List<RasterTileFetchParameters> getTilesToFetch(int _zoomLevel, string _topLeft, string _bottomRight)
    {
        ZoomLevel = _zoomLevel;
        Points = [_topLeft, _bottomRight];
        topLeft = WebMercator.ParseLatLon(_topLeft);
        botRight = WebMercator.ParseLatLon(_bottomRight);
        var range = TileRange.Of(topLeft, botRight, ZoomLevel);
        _anchor = range.anchor;
        return [.. range.Tiles().Select(id => new RasterTileFetchParameters(id, ImageMapId))];
    }

    public void PrintLog(string message)
    {
        if (DoesLog)
        {
            Log += message + "\n";
        }
    }

    private IEnumerator Pull(TileRange range)
    {
        foreach (var id in range.Tiles())
        {
            ImageFetcher!.FetchTile(id, ImageMapId);
            Debug.LogDebug("tile loading");
            yield return null;
        }
    }

    private void TileAnswered()
    {
        _currentProgress++;
        Progress = (float)_currentProgress / _tileCountToFetch * 100f;
        progress?.Invoke(Progress);
        if (_currentProgress == _tileCountToFetch)
        {
            completed?.Invoke(_failedTileCount == 0);
        }
    }
}
