using System.Globalization;
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Platform.Map;
using CityWalk.RouteService;
using CityWalk.RouteService.Content;

namespace CityWalk.Commands;

/// <summary>
/// <c>citywalk tiles --zoom Z --top-left LAT,LON --bottom-right LAT,LON [--prefetch]</c>: lists the
/// map tiles of an area ("z/x/y" lines), or with <c>--prefetch</c> fetches them into the phone's
/// tile cache so the map of a walk's area works offline. Tiles come from <c>--tile-url</c> (or the
/// setting Map:TileUrl); without one the embedded demo service is started in-process for its
/// tiles. Progress is drawn on stderr.
/// </summary>
public static class TilesCommand
{
    public const string Usage =
        "usage: citywalk tiles --zoom Z --top-left LAT,LON --bottom-right LAT,LON [--prefetch] [--tile-url TEMPLATE] " +
        "[--tileset ID] [--user-agent TEXT] [--data-dir DIR] [--bundle-id ID] [--content DIR] [--max-tiles N]";

    /// <summary>Bigger areas are refused unless --max-tiles allows them: tile servers limit bulk downloads.</summary>
    public const int DefaultMaxTiles = 20_000;

    private sealed record Options(int Zoom, (double, double) TopLeft, (double, double) BottomRight, bool Prefetch,
        string? TileUrl, string? Tileset, string? UserAgent, string? DataDirectory, string? BundleId, string? ContentDirectory, int MaxTiles);

    /// <param name="stdout">Where the tile list goes; the console by default.</param>
    /// <param name="stderr">Where progress and errors go; the console by default.</param>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var errors = stderr ?? Console.Error;
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            errors.WriteLine($"citywalk: {e.Message}");
            errors.WriteLine(Usage);
            return 2;
        }
        var range = TileRange.Of(options.TopLeft, options.BottomRight, options.Zoom);
        if (!options.Prefetch)
        {
            foreach (var id in range.Tiles())
                output.WriteLine(id.ToString());
            errors.WriteLine($"{range.count} tiles at zoom {options.Zoom}");
            return 0;
        }
        if (range.count > options.MaxTiles)
        {
            errors.WriteLine($"citywalk: the area has {range.count} tiles at zoom {options.Zoom}, more than {options.MaxTiles}; " +
                "choose a smaller area or a lower zoom, or raise --max-tiles if the tile server allows bulk downloads");
            return 2;
        }
        try
        {
            return Prefetch(options, range, errors, interactive: stderr is null && !Console.IsErrorRedirected);
        }
        catch (Exception e) when (e is ContentPackException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"citywalk: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The tile source the app and this command agree on: Map:TileUrl, Map:Tileset, Map:Attribution
    /// and Map:UserAgent when set, otherwise the embedded service's template as the demo tileset.
    /// A custom URL without a tileset id is cached under its host name.
    /// </summary>
    public static TileSource SourceFromSettings(AppSettings settings, string? embeddedTemplate, string? tileUrl = null,
        string? tileset = null, string? userAgent = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var url = tileUrl ?? settings.GetString("Map:TileUrl");
        var agent = userAgent ?? settings.GetString("Map:UserAgent") ?? TileSource.DefaultUserAgent;
        if (url is null)
        {
            if (embeddedTemplate is null)
                throw new ArgumentException("there is no tile URL: give --tile-url or the setting Map:TileUrl");
            return new TileSource(embeddedTemplate, tileset ?? settings.GetString("Map:Tileset") ?? TileSource.DefaultTilesetId, userAgent: agent);
        }
        TileSource.CheckTemplate(url);
        var id = tileset ?? settings.GetString("Map:Tileset") ?? HostTileset(url);
        return new TileSource(url, id, settings.GetString("Map:Attribution") ?? "", agent);
    }

    /// <summary>
    /// The app's tile source from the same settings, so the map reads the cache this command
    /// fills: null when there is neither a Map:TileUrl nor an embedded service. Unusable Map
    /// settings are reported and the embedded service's tiles (if any) are used instead.
    /// </summary>
    public static TileSource? AppTileSource(AppSettings settings, string? embeddedTemplate, Action<string> reportError)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(reportError);
        if (settings.GetString("Map:TileUrl") is null && embeddedTemplate is null)
            return null;
        try
        {
            return SourceFromSettings(settings, embeddedTemplate);
        }
        catch (ArgumentException e)
        {
            reportError($"The map settings cannot be used ({e.Message}); the map shows {(embeddedTemplate is null ? "no tiles" : "the demo service's tiles")}");
            return embeddedTemplate is null ? null : new TileSource(embeddedTemplate);
        }
    }

    private static int Prefetch(Options options, TileRange range, TextWriter errors, bool interactive)
    {
        var settings = AppSettings.Load([]);
        RouteServiceHost? service = null;
        if (options.TileUrl is null && settings.GetString("Map:TileUrl") is null)
        {
            var serviceOptions = RouteServiceOptions.FromConfiguration(settings.configuration.GetSection("RouteService"));
            serviceOptions.ContentDirectory = ContentPack.Locate(options.ContentDirectory ?? serviceOptions.ContentDirectory);
            serviceOptions.DataDirectory ??= Path.Combine(UserData(), "services");
            serviceOptions.Port = 0;
            service = RouteServiceHost.StartAsync(serviceOptions).GetAwaiter().GetResult();
        }
        try
        {
            var source = SourceFromSettings(settings, service?.TileUrlTemplate, options.TileUrl, options.Tileset, options.UserAgent);
            var bundleId = options.BundleId ?? service?.Pack.BundleIds.FirstOrDefault() ?? AppLaunchOptions.DefaultBundleId;
            var dataDirectory = options.DataDirectory ?? settings.GetString("App:DataDirectory") ?? Path.Combine(UserData(), "phone", bundleId);
            using var store = new TileStore(TileStore.DefaultDirectory(dataDirectory));
            return Fetch(source, store, range, errors, interactive);
        }
        finally
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int Fetch(TileSource source, TileStore store, TileRange range, TextWriter errors, bool interactive)
    {
        var host = new HeadlessHost(catchCallbackExceptions: true);
        var device = new DeviceSimulator();
        using var web = new WebRequestService(host.Engine.MainThreadQueue, device.network);
        var go = host.Engine.CreateGameObject("TileCacher");
        go.SetActive(false);
        var cacher = go.AddComponent<TileCacher>();
        cacher.web = web;
        cacher.tileStore = store;
        cacher.tileSource = source;
        cacher.ImageMapId = source.tilesetId;
        go.SetActive(true);
        host.Step();

        bool? result = null;
        var failures = new List<string>();
        cacher.ImageFetcher!.fetchingError += (id, error) => failures.Add($"{id}: {error}");
        var bar = new ProgressBar(range.count, errors, interactive);
        cacher.CacheTiles(range.zoom, Corner(range.minX, range.minY, range.zoom), Corner(range.maxX, range.maxY, range.zoom),
            _ => bar.Draw(cacher.currentProgress, cacher.failedTileCount), ok => result = ok);
        while (result is null)
        {
            host.Step();
            if (result is null && host.Engine.MainThreadQueue.PendingCount == 0)
                SpinWait.SpinUntil(() => host.Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(50));
        }
        bar.Finish();
        foreach (var failure in failures.Take(10))
            errors.WriteLine($"failed: {failure}");
        if (failures.Count > 10)
            errors.WriteLine($"… and {failures.Count - 10} more");
        var cache = store.For(source.tilesetId);
        errors.WriteLine($"{range.count - cacher.failedTileCount} of {range.count} tiles at zoom {range.zoom} are in {cache.path}");
        return result == true ? 0 : 1;
    }

    /// <summary>A point well inside a tile, so the cacher's range is exactly the one listed.</summary>
    private static string Corner(int x, int y, int zoom)
    {
        var n = (double)(1L << zoom);
        return WebMercator.FormatLatLon(WebMercator.Latitude((y + 0.5) / n), WebMercator.Longitude((x + 0.5) / n));
    }

    private static Options Parse(string[] args)
    {
        int? zoom = null;
        (double, double)? topLeft = null, bottomRight = null;
        var prefetch = false;
        string? tileUrl = null, tileset = null, userAgent = null, dataDirectory = null, bundleId = null, content = null;
        var maxTiles = DefaultMaxTiles;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            switch (arg)
            {
                case "--zoom":
                    var z = Value();
                    zoom = int.TryParse(z, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed <= CanonicalTileId.MaxZoom
                        ? parsed
                        : throw new ArgumentException($"--zoom must be a whole number from 0 to {CanonicalTileId.MaxZoom}, got '{z}'");
                    break;
                case "--top-left":
                    topLeft = WebMercator.ParseLatLon(Value());
                    break;
                case "--bottom-right":
                    bottomRight = WebMercator.ParseLatLon(Value());
                    break;
                case "--prefetch":
                    prefetch = true;
                    break;
                case "--tile-url":
                    tileUrl = Value();
                    TileSource.CheckTemplate(tileUrl);
                    break;
                case "--tileset":
                    tileset = Value();
                    TileStore.CheckTilesetId(tileset);
                    break;
                case "--user-agent":
                    userAgent = Value();
                    break;
                case "--data-dir":
                    dataDirectory = Value();
                    break;
                case "--bundle-id":
                    bundleId = Value();
                    break;
                case "--content":
                    content = Value();
                    break;
                case "--max-tiles":
                    var m = Value();
                    maxTiles = int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max > 0
                        ? max
                        : throw new ArgumentException($"--max-tiles must be a positive whole number, got '{m}'");
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        if (zoom is null || topLeft is null || bottomRight is null)
            throw new ArgumentException("--zoom, --top-left and --bottom-right are required");
        return new Options(zoom.Value, topLeft.Value, bottomRight.Value, prefetch, tileUrl, tileset, userAgent, dataDirectory, bundleId, content, maxTiles);
    }

    private static string HostTileset(string url)
    {
        var host = new Uri(url.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0").Replace("{s}", "a")).Host;
        var id = new string([.. host.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')]);
        return id.Length > 0 && id is not "." and not ".." ? id : TileSource.DefaultTilesetId;
    }

    private static string UserData() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "CityWalk");

    /// <summary>One line on stderr, redrawn in place on a terminal, a line per tenth otherwise.</summary>
    private sealed class ProgressBar(int total, TextWriter writer, bool interactive)
    {
        private const int Width = 30;
        private int m_LastTenth = -1;

        public void Draw(int done, int failed)
        {
            var tenth = done * 10 / total;
            if (!interactive && tenth == m_LastTenth && done != total)
                return;
            m_LastTenth = tenth;
            var filled = done * Width / total;
            var line = $"[{new string('#', filled)}{new string('.', Width - filled)}] {done * 100 / total,3}% {done}/{total} tiles"
                + (failed > 0 ? $" ({failed} failed)" : "");
            writer.Write(interactive ? "\r" + line : line + Environment.NewLine);
        }

        public void Finish()
        {
            if (interactive)
                writer.WriteLine();
        }
    }
}
