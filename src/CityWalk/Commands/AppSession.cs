using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using CityWalk.RouteService;
using CityWalk.RouteService.Content;
using Quillon.NetworkingToolkit.DataAssets;

namespace CityWalk.Commands;

/// <summary>
/// One run of the app on an engine: the services it talks to (the embedded demo services
/// in-process, or external ones), the phone's stores in its data directory, and the app's
/// scenes, activated so start-up begins with the next frame. The window and the headless run
/// both host it; end-to-end tests too.
/// </summary>
public sealed class AppSession : IDisposable
{
    private AppSession(GameEngine engine, DeviceSimulator device, RouteServiceHost? service, Preferences preferences,
        WebRequestService web, CityWalkAppBuilder app, string apiUrl, string dataDirectory)
    {
        Engine = engine;
        Device = device;
        Service = service;
        Preferences = preferences;
        Web = web;
        App = app;
        ApiUrl = apiUrl;
        DataDirectory = dataDirectory;
    }

    public GameEngine Engine { get; }
    public DeviceSimulator Device { get; }

    /// <summary>The embedded service, or null against an external one.</summary>
    public RouteServiceHost? Service { get; }

    public Preferences Preferences { get; }
    public WebRequestService Web { get; }
    public CityWalkAppBuilder App { get; }
    public string ApiUrl { get; }
    public string DataDirectory { get; }

    public SceneSwitcher Switcher => App.switcher;

    /// <summary>The map is the current scene and its transition has ended.</summary>
    public bool IsMapShown =>
        Engine.SceneManager.activeScene.name == SceneSwitcher.MAP_SCENE
        && Switcher.stack.Count > 0 && Switcher.stack.Peek() == SceneSwitcher.MAP_SCENE
        && !Switcher.isTransitioning;

    /// <summary>Starts the service (when embedded), opens the stores and builds and activates the app.</summary>
    /// <exception cref="AppStartException">The service or the data directory could not be used.</exception>
    public static AppSession Start(AppLaunchOptions options, GameEngine engine, DeviceSimulator device, AppSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(device);
        settings ??= AppSettings.Load([]);
        RouteServiceHost? service = null;
        string apiUrl;
        string token;
        string bundleId;
        ApplicationServerConfig? projectService;
        AWSIdentity? storage;
        if (options.ApiUrl is { } external)
        {
            apiUrl = external;
            token = options.AccessToken ?? AbstractRouteProvider.DEFAULT_ACCESS_TOKEN;
            bundleId = options.BundleId ?? AppLaunchOptions.DefaultBundleId;
            (projectService, storage) = ProjectSettings(settings, bundleId, null, null);
        }
        else
        {
            var serviceOptions = RouteServiceOptions.FromConfiguration(settings.configuration.GetSection("RouteService"));
            service = StartService(options, settings);
            apiUrl = service.RouteServiceUrl.AbsoluteUri;
            token = options.AccessToken ?? serviceOptions.AccessTokens.FirstOrDefault() ?? RouteServiceOptions.DefaultAccessToken;
            bundleId = options.BundleId ?? service.Pack.BundleIds.FirstOrDefault() ?? AppLaunchOptions.DefaultBundleId;
            try
            {
                (projectService, storage) = ProjectSettings(settings, bundleId, service.ProjectServiceUrl,
                    serviceOptions.ProjectAccessTokens.FirstOrDefault());
            }
            catch (AppStartException)
            {
                service.DisposeAsync().AsTask().GetAwaiter().GetResult();
                throw;
            }
        }

        WebRequestLimits limits;
        try
        {
            limits = WebRequestLimits.FromSettings(settings);
        }
        catch (FormatException e)
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new AppStartException(e.Message, e);
        }
        var dataDirectory = options.DataDirectory ?? Path.Combine(UserData(), "phone", bundleId);
        Preferences preferences;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            preferences = Preferences.OpenInDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new AppStartException($"the data directory '{dataDirectory}' cannot be used: {e.Message}", e);
        }

        device.SetNetwork(options.Network);
        var ui = UiSystem.For(engine);
        ui.screen ??= device.screen;
        var web = new WebRequestService(engine.MainThreadQueue, device.network, limits);
        var info = new ApplicationInfo(bundleId, "1.0.0", dataDirectory, Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        var assets = new AssetRegistry();
        var tiles = TilesCommand.AppTileSource(settings, service?.TileUrlTemplate, engine.Log.LogError);
        var app = new CityWalkAppBuilder(engine, assets, new RootSceneBuilderOptions
        {
            apiUrl = apiUrl,
            accessToken = token,
            applicationInfo = info,
            preferences = preferences,
            web = web,
            reachability = device.network,
            projectService = projectService,
            storageIdentity = storage,
        }, new ZoomableMapSceneOptions
        {
            applicationInfo = info,
            web = web,
            tileSource = tiles,
            locationService = device.location,
            urlOpener = device.urlOpener,
            compass = device.compass,
            deviceOrientation = device.deviceOrientation,
            screen = device.screen,
            testAccountEmail = settings.GetString("App:TestAccountEmail") ?? "",
            testModeTaps = TestModeSetting(() => settings.GetInt("App:TestModeTaps", 7)),
            testModeTapSeconds = (float)TestModeSetting(() => settings.GetDouble("App:TestModeTapSeconds", 3)),
        }, device.screen).Build().Activate();
        engine.Log.Log($"CityWalk: app {bundleId} on {apiUrl}, data in {dataDirectory}");
        engine.Log.Log(projectService is null
            ? $"CityWalk: no project service ({ApplicationServerConfig.SettingsSection}:BaseUrl is not set), so no projects"
            : $"CityWalk: projects from {projectService.m_ApiBaseUrl}{(storage is null ? "" : ", bucket requests signed")}");
        return new AppSession(engine, device, service, preferences, web, app, apiUrl, dataDirectory);
    }

    /// <summary>A test-mode setting; one that does not read as a number stops the start with its message.</summary>
    private static T TestModeSetting<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (FormatException e)
        {
            throw new AppStartException(e.Message, e);
        }
    }

    /// <summary>
    /// Between frames of a run on the fixed clock: when requests or background work (file
    /// preparation, picture decoding) are in flight and nothing has come of them yet, waits (up to
    /// 20 s) for a completion, so a frame count means the same on any machine and under any load.
    /// </summary>
    public void AwaitNetwork()
    {
        var queue = Engine.MainThreadQueue;
        var background = queue.BackgroundCount;
        if (queue.PendingCount == 0 && (Web.runningCount > 0 || background > 0))
        {
            SpinWait.SpinUntil(() => queue.PendingCount > 0 || queue.BackgroundCount < background
                || (Web.runningCount == 0 && queue.BackgroundCount == 0), TimeSpan.FromSeconds(20));
        }
    }

    public void Dispose()
    {
        // Components hold stores of their own (the map's tile cache) and release them when destroyed:
        // end the scenes first, while the web service and the preferences they may use are still open.
        var scenes = Engine.SceneManager;
        foreach (var root in scenes.loadedScenes.Append(scenes.persistentScene).Distinct().SelectMany(s => s.GetRootGameObjects()).ToArray())
        {
            Engine.DestroyImmediate(root);
        }
        Web.Dispose();
        Preferences.Dispose();
        Service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The project service settings ("ProjectService", "Storage"): the embedded service's address
    /// and token unless a setting names others, or for external services the setting's address
    /// (none, no project client).
    /// </summary>
    /// <exception cref="AppStartException">A setting is not usable.</exception>
    private static (ApplicationServerConfig? projectService, AWSIdentity? storage) ProjectSettings(AppSettings settings, string bundleId,
        Uri? embeddedUrl, string? embeddedToken)
    {
        try
        {
            var config = ApplicationServerConfig.FromSettings(settings, bundleId);
            if (embeddedUrl is not null)
            {
                config.m_ApiBaseUrl = embeddedUrl.AbsoluteUri.TrimEnd('/');
                if (settings.GetString(ApplicationServerConfig.SettingsSection + ":AccessToken") is null && embeddedToken is not null)
                {
                    config.m_AccessToken = embeddedToken;
                }
            }
            var storage = AWSIdentity.FromSettings(settings);
            return (config.m_ApiBaseUrl.Length > 0 ? config : null, storage);
        }
        catch (FormatException e)
        {
            throw new AppStartException(e.Message, e);
        }
    }

    private static RouteServiceHost StartService(AppLaunchOptions options, AppSettings settings)
    {
        var serviceOptions = RouteServiceOptions.FromConfiguration(settings.configuration.GetSection("RouteService"));
        serviceOptions.ContentDirectory = ContentPack.Locate(options.ContentDirectory ?? serviceOptions.ContentDirectory);
        serviceOptions.DataDirectory = options.ServiceDataDirectory ?? serviceOptions.DataDirectory ?? Path.Combine(UserData(), "services");
        serviceOptions.Port = options.ServicePort;
        try
        {
            try
            {
                return RouteServiceHost.StartAsync(serviceOptions).GetAwaiter().GetResult();
            }
            catch (IOException e) when (serviceOptions.Port != 0 && IsAddressInUse(e))
            {
                Console.Error.WriteLine($"citywalk: port {serviceOptions.Port} is taken ({e.Message}); the demo service takes another, "
                    + "so answers stored by earlier runs are not found offline this time");
                serviceOptions.Port = 0;
                return RouteServiceHost.StartAsync(serviceOptions).GetAwaiter().GetResult();
            }
        }
        catch (Exception e) when (e is ContentPackException or IOException or UnauthorizedAccessException)
        {
            throw new AppStartException($"the demo service could not start: {e.Message}", e);
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
                || x.GetType().Name == "AddressInUseException")
            {
                return true;
            }
        }
        return false;
    }

    private static string UserData() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "CityWalk");
}
