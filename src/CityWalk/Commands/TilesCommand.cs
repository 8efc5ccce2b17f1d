/*
 * Works out which map tiles cover an area and either lists them or downloads them into a tile
 * cache. Run parses the switches, computes the TileRange and refuses one above the limit before
 * doing anything else. Prefetch then settles the tile source and cache directory, starting the
 * embedded service when no URL is configured, and Fetch drives a TileCacher on a headless engine
 * until it reports its result. The app takes its source from AppTileSource, which shares
 * SourceFromSettings with this command so that both use the same cache name.
 */
using System.Globalization;
using CityWalk.CommandLine;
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
    /// <summary>
    /// DefaultMaxTiles can appear in this text although it is declared further down because it is a
    /// const. A static readonly field in that place would still be 0 when this initializer runs.
    /// </summary>
    public static readonly CommandDefinition Definition = new("tiles",
        "lists or fetches the map tiles of an area for offline use",
        "Lists the map tiles of an area at one zoom level (\"z/x/y\" lines, their count on stderr), or with\n"
        + "--prefetch fetches them into the phone's tile cache, so the map of a walk's area works offline.\n"
        + "Corners are latitude,longitude. Without --tile-url (or Map:TileUrl) the embedded demo service is\n"
        + "started in-process for its tiles.",
        [
            new("--zoom", "Z", "the zoom level (required)"),
            new("--top-left", "LAT,LON", "the area's north-west corner (required)"),
            new("--bottom-right", "LAT,LON", "the area's south-east corner (required)"),
            new("--prefetch", null, "fetch the tiles into the cache instead of listing them"),
            new("--tile-url", "TEMPLATE", "a tile server's URL template with {z}, {x}, {y} (and {s})"),
            new("--tileset", "ID", "the cache's name (default citywalk-demo, or the server's host name)"),
            new("--user-agent", "TEXT", "the requests' User-Agent"),
            new("--data-dir", "DIR", "the phone's data directory, whose cache is filled"),
            new("--bundle-id", "ID", "the app whose phone data directory is used by default"),
            new("--content", "DIR", "the embedded service's content pack (default: the demo pack)"),
            new("--max-tiles", "N", $"the most tiles listed or fetched (default {DefaultMaxTiles:N0})"),
        ],
        args => Run(args));

    /// <summary>
    /// Bigger areas are refused, listed or fetched, unless --max-tiles allows them: tile servers limit
    /// bulk downloads, and a list of millions of lines is never what was meant.
    /// </summary>
    public const int DefaultMaxTiles = 20_000;

    /// <summary>
    /// The switches after Parse has checked them. A null string means the switch was not given;
    /// Prefetch and SourceFromSettings then fall back to settings and defaults.
    /// </summary>
    private sealed record Options(int Zoom, (double, double) TopLeft, (double, double) BottomRight, bool Prefetch,
        string? TileUrl, string? Tileset, string? UserAgent, string? DataDirectory, string? BundleId, string? ContentDirectory, int MaxTiles);

    /// <param name="stdout">Where the tile list goes; the console by default.</param>
    /// <param name="stderr">Where progress and errors go; the console by default.</param>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var errors = stderr ?? Console.Error;
        if (!Definition.TryRead(args, output, errors, out var parsed, out var exit))
        {
            return exit;
        }
        Options options;
        try
        {
            options = Parse(parsed);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            errors.WriteLine(Definition.ErrorLine(e.Message));
            return CommandDefinition.BadArguments;
        }
        var range = TileRange.Of(options.TopLeft, options.BottomRight, options.Zoom);
        // The limit itself is allowed: 20,000 tiles pass by default and 20,001 are refused. Since
        // MaxTiles is an int, passing this check also guarantees that the count fits the int cast
        // in Fetch.
        if (range.count > options.MaxTiles)
        {
            var what = options.Prefetch ? "fetching them would be a bulk download most tile servers forbid" : "the list would run to as many lines";
            errors.WriteLine(
                $"citywalk: the area has {range.count.ToString("N0", CultureInfo.InvariantCulture)} tiles at zoom {options.Zoom}, more than {options.MaxTiles.ToString("N0", CultureInfo.InvariantCulture)} ({what}); "
                + "choose a smaller area or a lower zoom, or raise --max-tiles");
            return CommandDefinition.BadArguments;
        }
        if (!options.Prefetch)
        {
            // Tile ids go to the output writer and the count to the error writer, so a piped list
            // holds nothing but ids.
            foreach (var id in range.Tiles())
                output.WriteLine(id.ToString());
            errors.WriteLine($"{range.count} tiles at zoom {options.Zoom}");
            return 0;
        }
        try
        {
            // Redrawing in place suits a terminal alone, so it is off when the caller supplied a
            // writer or stderr is redirected.
            return Prefetch(options, range, errors, interactive: stderr is null && !Console.IsErrorRedirected);
        }
        catch (Exception e) when (e is ContentPackException or IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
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
        // An explicit argument wins over the setting. With neither, the embedded template is used,
        // and without that there is no source and the method throws.
        var url = tileUrl ?? settings.GetString("Map:TileUrl");
        var agent = userAgent ?? settings.GetString("Map:UserAgent") ?? TileSource.DefaultUserAgent;
        if (url is null)
        {
            if (embeddedTemplate is null)
                throw new ArgumentException("there is no tile URL: give --tile-url or the setting Map:TileUrl");
            // The embedded service can run on a different port each time, so its cache name is a
            // fixed id and not derived from the URL. Otherwise a later run would not find the
            // tiles fetched before.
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
        // Having no source at all is a normal state for the app, so it is answered with null
        // before SourceFromSettings would throw for it.
        if (settings.GetString("Map:TileUrl") is null && embeddedTemplate is null)
            return null;
        try
        {
            return SourceFromSettings(settings, embeddedTemplate);
        }
        catch (ArgumentException e)
        {
            reportError($"The map settings cannot be used ({e.Message}); the map shows {(embeddedTemplate is null ? "no tiles" : "the demo service's tiles")}");
            // Built from the template alone, so the Map settings that were just rejected are not
            // consulted again.
            return embeddedTemplate is null ? null : new TileSource(embeddedTemplate);
        }
    }

    /// <summary>
    /// Resolves where tiles come from and where they go, then runs Fetch. The order of disposal
    /// matters: the store closes when the try block is left, and the service that may be serving
    /// the tiles stops after it.
    /// </summary>
    private static int Prefetch(Options options, TileRange range, TextWriter errors, bool interactive)
    {
        var settings = AppSettings.Load([]);
        RouteServiceHost? service = null;
        // The service is needed just when neither the switch nor the setting gives a URL.
        if (options.TileUrl is null && settings.GetString("Map:TileUrl") is null)
        {
            var serviceOptions = RouteServiceOptions.FromConfiguration(settings.configuration.GetSection("RouteService"));
            serviceOptions.ContentDirectory = ContentPack.Locate(options.ContentDirectory ?? serviceOptions.ContentDirectory);
            serviceOptions.DataDirectory ??= Path.Combine(UserData(), "services");
            // Port 0 takes a free port, so the command does not collide with services already
            // running on a configured one.
            serviceOptions.Port = 0;
            service = RouteServiceHost.StartAsync(serviceOptions).GetAwaiter().GetResult();
        }
        try
        {
            var source = SourceFromSettings(settings, service?.TileUrlTemplate, options.TileUrl, options.Tileset, options.UserAgent);
            // The bundle id decides the default cache location: --bundle-id first, then the
            // content pack's first bundle if the service was started, then the app's default. It
            // has no effect when --data-dir or App:DataDirectory names the directory.
            var bundleId = options.BundleId ?? service?.Pack.BundleIds.FirstOrDefault() ?? AppLaunchOptions.DefaultBundleId;
            var dataDirectory = options.DataDirectory ?? settings.GetString("App:DataDirectory") ?? Path.Combine(UserData(), "phone", bundleId);
            using var store = new TileStore(TileStore.DefaultDirectory(dataDirectory));
            return Fetch(source, store, range, errors, interactive, WebRequestLimits.FromSettings(settings));
        }
        finally
        {
            // Runs after a failed fetch too, so the in-process service does not outlive the
            // command.
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Runs the download on a windowless engine stepped by this thread. Web results come back
    /// through the engine's main-thread queue, so nothing completes unless Step keeps being called.
    /// </summary>
    private static int Fetch(TileSource source, TileStore store, TileRange range, TextWriter errors, bool interactive, WebRequestLimits limits)
    {
        var host = new HeadlessHost(catchCallbackExceptions: true);
        var device = new DeviceSimulator();
        using var web = new WebRequestService(host.Engine.MainThreadQueue, device.network, limits);
        var go = host.Engine.CreateGameObject("TileCacher");
        // The object stays inactive until web, store and source are assigned, so the component
        // does not become active half configured. The single Step that follows comes before
        // ImageFetcher is used, which the code below expects to be set.
        go.SetActive(false);
        var cacher = go.AddComponent<TileCacher>();
        cacher.web = web;
        cacher.tileStore = store;
        cacher.tileSource = source;
        cacher.ImageMapId = source.tilesetId;
        go.SetActive(true);
        host.Step();

        // Null means still running; the completion callback sets true or false and so ends the
        // loop.
        bool? result = null;
        var failures = new List<string>();
        cacher.ImageFetcher!.fetchingError += (id, error) => failures.Add($"{id}: {error}");
        var bar = new ProgressBar((int)range.count, errors, interactive);
        cacher.CacheTiles(range.zoom, Corner(range.minX, range.minY, range.zoom), Corner(range.maxX, range.maxY, range.zoom),
            _ => bar.Draw(cacher.currentProgress, cacher.failedTileCount), ok => result = ok);
        while (result is null)
        {
            host.Step();
            // With nothing queued, waits up to 50 ms for a web result instead of spinning through
            // frames. The timeout makes sure that the engine is stepped again even if nothing
            // arrives.
            if (result is null && host.Engine.MainThreadQueue.PendingCount == 0)
                SpinWait.SpinUntil(() => host.Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(50));
        }
        bar.Finish();
        // The first ten failures are listed and the rest counted: 25 failures give ten lines and
        // "… and 15 more".
        foreach (var failure in failures.Take(10))
            errors.WriteLine($"failed: {failure}");
        if (failures.Count > 10)
            errors.WriteLine($"… and {failures.Count - 10} more");
        var cache = store.For(source.tilesetId);
        errors.WriteLine($"{range.count - cacher.failedTileCount} of {range.count} tiles at zoom {range.zoom} are in {cache.path}");
        // The exit code follows the cacher's own verdict, not the list of failures collected here.
        return result == true ? 0 : 1;
    }

    /// <summary>A point well inside a tile, so the cacher's range is exactly the one listed.</summary>
    private static string Corner(int x, int y, int zoom)
    {
        // There are 2^zoom tiles along each side, and adding 0.5 picks the tile's centre. At zoom
        // 1, x = 0 gives 0.5 / 2 = 0.25 of the world's width, longitude -90. A point on the tile's
        // edge could land in the neighbouring tile after rounding to text.
        var n = (double)(1L << zoom);
        return WebMercator.FormatLatLon(WebMercator.Latitude((y + 0.5) / n), WebMercator.Longitude((x + 0.5) / n));
    }

    /// <summary>
    /// Reports bad values by throwing ArgumentException or FormatException, which Run turns into
    /// one error line and BadArguments.
    /// </summary>
    private static Options Parse(ParsedArguments args)
    {
        var z = args.Value("--zoom");
        var topLeft = args.Value("--top-left");
        var bottomRight = args.Value("--bottom-right");
        if (z is null || topLeft is null || bottomRight is null)
            throw new ArgumentException("--zoom, --top-left and --bottom-right are required");
        // NumberStyles.None accepts digits alone, so "-1", "+3" and " 5" fail to parse and no
        // check for a lower bound is needed.
        var zoom = int.TryParse(z, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed <= CanonicalTileId.MaxZoom
            ? parsed
            : throw new ArgumentException($"--zoom must be a whole number from 0 to {CanonicalTileId.MaxZoom}, got '{z}'");
        // The template and tileset id are checked here even for a plain listing, so a bad one is
        // refused before any work starts.
        if (args.Value("--tile-url") is { } tileUrl)
            TileSource.CheckTemplate(tileUrl);
        if (args.Value("--tileset") is { } tileset)
            TileStore.CheckTilesetId(tileset);
        var maxTiles = DefaultMaxTiles;
        if (args.Value("--max-tiles") is { } m)
        {
            // "0" is refused by the comparison, and "20,000" by NumberStyles.None, which allows no
            // thousands separator.
            maxTiles = int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max > 0
                ? max
                : throw new ArgumentException($"--max-tiles must be a positive whole number, got '{m}'");
        }
        return new Options(zoom, WebMercator.ParseLatLon(topLeft), WebMercator.ParseLatLon(bottomRight), args.Has("--prefetch"),
            args.Value("--tile-url"), args.Value("--tileset"), args.Value("--user-agent"), args.Value("--data-dir"),
            args.Value("--bundle-id"), args.Value("--content"), maxTiles);
    }

    private static string HostTileset(string url)
    {
        // Placeholders are filled in first because braces are not valid in a host name: a host
        // "{s}.maps" becomes "a.maps". Host leaves out the port, so servers on one host share a
        // cache name unless a tileset is given.
        var host = new Uri(url.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0").Replace("{s}", "a")).Host;
        // Keeps characters that suit a folder name; the brackets and colons of an IPv6 host drop
        // out. An empty result, "." or ".." cannot name a folder of its own, so the default id
        // replaces it.
        var id = new string([.. host.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')]);
        return id.Length > 0 && id is not "." and not ".." ? id : TileSource.DefaultTilesetId;
    }

    /// <summary>
    /// Create makes the base folder if it is missing; otherwise an empty string could come back and
    /// the path would be relative.
    /// </summary>
    private static string UserData() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "CityWalk");

    /// <summary>One line on stderr, redrawn in place on a terminal, a line per tenth otherwise.</summary>
    private sealed class ProgressBar(int total, TextWriter writer, bool interactive)
    {
        private const int Width = 30;
        /// <summary>
        /// Starts at -1 so that the first draw, in tenth 0, is printed.
        /// </summary>
        private int m_LastTenth = -1;

        public void Draw(int done, int failed)
        {
            // Integer division: of 40 tiles, 3 done is tenth 0 and 4 done is tenth 1. Without a
            // terminal, a draw within the same tenth is skipped, except the final one, which is
            // let through regardless.
            var tenth = done * 10 / total;
            if (!interactive && tenth == m_LastTenth && done != total)
                return;
            m_LastTenth = tenth;
            // Rounded down, so the bar is full only when done equals total: 7 of 20 fills 10 of 30
            // cells and shows 35%.
            var filled = done * Width / total;
            var line = $"[{new string('#', filled)}{new string('.', Width - filled)}] {done * 100 / total,3}% {done}/{total} tiles"
                + (failed > 0 ? $" ({failed} failed)" : "");
            writer.Write(interactive ? "\r" + line : line + Environment.NewLine);
        }

        public void Finish()
        {
            // The redrawn line has no line break of its own; without this one the next message
            // would continue on it.
            if (interactive)
                writer.WriteLine();
        }
    }
}
