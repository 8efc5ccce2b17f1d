using System.Net;
using CityWalk.RouteService.Accounts;
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Faults;
using CityWalk.RouteService.Files;
using CityWalk.RouteService.Hosting;
using CityWalk.RouteService.Projects;
using CityWalk.RouteService.Routes;
using CityWalk.RouteService.Storage;
using CityWalk.RouteService.Tiles;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CityWalk.RouteService;

/// <summary>
/// The embedded services on one Kestrel listener bound to 127.0.0.1: the route service under
/// "/v2/", its files, the project service under "/api", the storage bucket and the map tiles.
/// Start with <see cref="StartAsync"/>; the URLs are known once it returns; dispose to stop.
/// </summary>
public sealed class RouteServiceHost : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private readonly AccountStore m_Accounts;
    private readonly string? m_TempDirectory;
    private readonly TileRenderer? m_Tiles;
    private readonly SignInThrottle m_Throttle;

    private RouteServiceHost(WebApplication app, ContentPack pack, AccountStore accounts, TileRenderer? tiles, ResetMailOutbox outbox,
        FaultInjector faults, string origin, string? tempDirectory, IReadOnlyCollection<string> buckets, SignInThrottle throttle)
    {
        m_App = app;
        m_Throttle = throttle;
        m_Accounts = accounts;
        m_Tiles = tiles;
        m_TempDirectory = tempDirectory;
        Pack = pack;
        Outbox = outbox;
        Faults = faults;
        BaseUrl = new Uri(origin);
        Buckets = buckets;
    }

    public ContentPack Pack { get; }

    /// <summary>Scheme, loopback address and port, ending in "/".</summary>
    public Uri BaseUrl { get; }

    public int Port => BaseUrl.Port;

    /// <summary>The route service base URL (ends in "/v2/").</summary>
    public Uri RouteServiceUrl => new(BaseUrl, RouteEndpoints.BasePath);

    /// <summary>The project service base URL (path "/api", no trailing slash).</summary>
    public Uri ProjectServiceUrl => new(BaseUrl, ProjectEndpoints.BasePath);

    /// <summary>The tile URL template with {z}, {x} and {y}; null when the pack has no map layers.</summary>
    public string? TileUrlTemplate => m_Tiles is null ? null : BaseUrl + "tiles/{z}/{x}/{y}.png";

    /// <summary>Path-style URL of a bucket ("http://127.0.0.1:port/bucket/").</summary>
    public Uri BucketUrl(string bucket) => new(BaseUrl, bucket + "/");

    public IReadOnlyCollection<string> Buckets { get; }

    /// <summary>Password-reset mails the services have sent.</summary>
    public ResetMailOutbox Outbox { get; }

    /// <summary>The injected faults; replaceable while the services run.</summary>
    public FaultInjector Faults { get; }

    /// <summary>How long a stop waits for requests in flight before it closes their connections.</summary>
    public static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(2);

    /// <summary>Loads the content pack, opens the account store, and starts listening.</summary>
    public static async Task<RouteServiceHost> StartAsync(RouteServiceOptions options, CancellationToken cancellationToken = default)
    {
        var pack = ContentPack.Load(options.ContentDirectory);
        var tempDirectory = options.DataDirectory is null
            ? Directory.CreateTempSubdirectory("citywalk-services-").FullName
            : null;
        var uploadsRoot = Path.Combine(options.DataDirectory ?? tempDirectory!, "uploads");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = pack.Directory,
            ApplicationName = typeof(RouteServiceHost).Assembly.GetName().Name,
        });
        // Only the options given here configure the services, never files or variables found around.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
            // Request lines carry query strings, and sign-in requests carry passwords there.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        // A client that stalls mid-request must not hold a stop (Ctrl+C, SIGTERM, closing the window)
        // for the default 30 s: requests in flight get a short grace, then their connections are cut.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = ShutdownGrace);

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CityWalk.RouteService");
        var accounts = AccountStore.Open(options.DataDirectory, options.PasswordIterations, options.TimeProvider);
        TileRenderer? tiles = null;
        SignInThrottle? throttle = null;
        try
        {
            SeedAccounts(pack, options, accounts, logger);
            var outbox = new ResetMailOutbox(options.DataDirectory);
            var faults = new FaultInjector(options.Faults, options.TimeProvider);
            var state = new ServiceState(pack, options);
            var storage = new StorageEndpoint(pack, options.Storage, uploadsRoot, options.TimeProvider, logger);

            app.Use(faults.InvokeAsync);
            app.Use(storage.InvokeAsync);
            app.UseRouting();
            var routeTokens = new AccessTokens(options.EffectiveAccessTokens);
            RouteEndpoints.Map(app, state, accounts, routeTokens);
            throttle = new SignInThrottle(options.SignIn);
            AccountEndpoints.Map(app, state, accounts, outbox, routeTokens, throttle);
            FileEndpoints.Map(app, state);
            ProjectEndpoints.Map(app, state, new AccessTokens(options.EffectiveProjectAccessTokens));
            if (pack.MapLayersPath is not null)
            {
                // Cached tiles are kept per map-layers content, so a changed map never shows old tiles.
                var layersHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(pack.MapLayersPath)))[..16];
                var tileCache = options.DataDirectory is null ? null : Path.Combine(options.DataDirectory, "tiles", layersHash);
                tiles = new TileRenderer(MapLayers.Load(pack.MapLayersPath), new TileCache(diskCacheDirectory: tileCache));
                TileEndpoints.Map(app, tiles);
            }
            const string tokenParameter = "every request carries the service's token as the access_token query parameter";
            ServiceIndex.Map(app, "route service", RouteEndpoints.BasePath, tokenParameter);
            ServiceIndex.Map(app, "project service", ProjectEndpoints.BasePath, tokenParameter);
            ServiceIndex.Map(app, "CityWalk services", "/", null);

            await app.StartAsync(cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.Single();
            var origin = new Uri(address).GetLeftPart(UriPartial.Authority) + "/";
            var port = new Uri(origin).Port;
            state.Bind(new RouteCatalog(pack, origin, bucket => BucketAddress(options.Storage, bucket, port)));
            return new RouteServiceHost(app, pack, accounts, tiles, outbox, faults, origin, tempDirectory, storage.Buckets, throttle);
        }
        catch
        {
            tiles?.Dispose();
            throttle?.Dispose();
            accounts.Dispose();
            await app.DisposeAsync();
            throw;
        }
    }

    private static void SeedAccounts(ContentPack pack, RouteServiceOptions options, AccountStore accounts, ILogger logger)
    {
        if (pack.Accounts.Count == 0)
            return;
        if (string.IsNullOrEmpty(options.DemoPassword))
        {
            logger.LogWarning("No demo password is configured (RouteService:DemoPassword); the pack's {Count} account(s) are not created.",
                pack.Accounts.Count);
            return;
        }
        accounts.Seed(pack.Accounts, options.DemoPassword);
    }

    /// <summary>
    /// What the project service answers as "bucketname": the app prefixes it with "http://" and
    /// appends the object path, so path style names this listener and the bucket folder.
    /// </summary>
    private static string BucketAddress(StorageOptions storage, string bucket, int port) =>
        string.Equals(storage.Addressing, "virtual-hosted", StringComparison.OrdinalIgnoreCase)
            ? $"{bucket}.localhost:{port}"
            : $"127.0.0.1:{port}/{bucket}";

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        m_Accounts.Dispose();
        m_Tiles?.Dispose();
        m_Throttle.Dispose();
        if (m_TempDirectory is not null && Directory.Exists(m_TempDirectory))
            Directory.Delete(m_TempDirectory, recursive: true);
    }
}
