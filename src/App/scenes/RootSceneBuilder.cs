using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Application;
using CityWalk.Platform.Localization;
using Generics.Events;
using Generics.Variables;
using Quillon.NetworkingToolkit.ApiManagement;
using Quillon.NetworkingToolkit.DataAssets;
using Quillon.NetworkingToolkit.DownloadManagement;
using ToolkitEvent = Quillon.Utilities.SOArchitecture.Events.GameEvent;
using ToolkitFloat = Quillon.Utilities.SOArchitecture.Variables.FloatVariable;

/// <summary>
/// Builds the persistent root scene's objects: "GameControl" (download manager, app manager, analytics and,
/// when a project service is configured, the project client and project manager), the route provider factory with both providers, and "data" with the localisation store, wired
/// to the data assets of an <see cref="AssetRegistry"/>. Everything is made inactive, so every
/// reference is set before any component wakes; <see cref="Activate"/> then wakes them in order
/// (the store, the providers, then the managers, whose enabling starts start-up).
/// </summary>
public sealed class RootSceneBuilder
{
    public const string GAME_CONTROL = "GameControl";
    public const string DATA = "data";
    public const string ROUTE_PROVIDERS = "RouteProviderFactory";
    public const string PROJECT_DELIVERY = "ProjectDelivery";

    public const string CONTAINER_ASSET = "TovoContainer";
    public const string LOADED_EVENT_ASSET = "LoadedEvent";
    public const string LOGGED_IN_EVENT_ASSET = "LoggedInEvent";
    public const string POP_EVENT_ASSET = "OnPop";
    public const string IMAGES_FLOAT_ASSET = "ImagesFloat";
    public const string DEFAULT_TRANSLATION_ASSET = "DefaultTranslation";
    public const string LOCALIZATION_ASSET = "Localization";
    public const string PROJECTS_INITIALISED_EVENT_ASSET = "ProjectsInitialised";
    public const string PROJECTS_NEED_INTERNET_EVENT_ASSET = "ProjectsNeedInternet";
    public const string INTERNET_AVAILABLE_EVENT_ASSET = "InternetBecameAvailable";
    public const string PROJECTS_PROGRESS_ASSET = "ProjectsProgress";

    private readonly GameEngine m_Engine;
    private readonly AssetRegistry m_Assets;
    private readonly RootSceneBuilderOptions m_Options;

    public RootSceneBuilder(GameEngine engine, AssetRegistry assets, RootSceneBuilderOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(options);
        m_Engine = engine;
        m_Assets = assets;
        m_Options = options;
    }

    public GameObject gameControl { get; private set; } = null!;
    public GameObject data { get; private set; } = null!;
    public GameObject routeProviders { get; private set; } = null!;
    public DownloadManager downloadManager { get; private set; } = null!;
    public TovoManager tovoManager { get; private set; } = null!;
    public AnalyticsManager analyticsManager { get; private set; } = null!;
    public RouteProviderFactory factory { get; private set; } = null!;
    public OnlineRouteProvider onlineProvider { get; private set; } = null!;
    public OfflineRouteProvider offlineProvider { get; private set; } = null!;
    public LanguageSource languageSource { get; private set; } = null!;
    public LocalizationStore localization { get; private set; } = null!;
    public TovoContainer container { get; private set; } = null!;
    public GameEvent loadedEvent { get; private set; } = null!;
    public GameEvent loggedInEvent { get; private set; } = null!;
    public GameEvent popEvent { get; private set; } = null!;
    public FloatVariable imagesFloat { get; private set; } = null!;
    public TextAsset defaultTranslation { get; private set; } = null!;
    public AnswerStore answers { get; private set; } = null!;
    public DownloadEnvironment downloadEnvironment { get; private set; } = null!;
    public DeviceContentCache contentCache { get; private set; } = null!;

    /// <summary>The start-up removal of temporary download files that killed runs left behind.</summary>
    public Task staleTemporarySweep { get; private set; } = Task.CompletedTask;

    /// <summary>The project service client; null when no project service is configured.</summary>
    public ApiManager? apiManager { get; private set; }

    /// <summary>The app's project manager, next to <see cref="apiManager"/>.</summary>
    public TovoProjectManager? projectManager { get; private set; }

    /// <summary>The download manager the project components use: "GameControl"'s, or their own when storage credentials are set.</summary>
    public DownloadManager? projectDownloadManager { get; private set; }

    /// <summary>Raised when the project client has the app record, the project list and the manifest.</summary>
    public ToolkitEvent? projectsInitialised { get; private set; }

    /// <summary>Makes and wires the objects, all inactive.</summary>
    public RootSceneBuilder Build()
    {
        var scene = m_Engine.SceneManager.persistentScene;
        var app = m_Options.applicationInfo;

        container = m_Assets.Get<TovoContainer>(CONTAINER_ASSET);
        container.defaultColor = m_Options.defaultColor;
        loadedEvent = m_Assets.Get<GameEvent>(LOADED_EVENT_ASSET);
        loggedInEvent = m_Assets.Get<GameEvent>(LOGGED_IN_EVENT_ASSET);
        popEvent = m_Assets.Get<GameEvent>(POP_EVENT_ASSET);
        imagesFloat = m_Assets.Get<FloatVariable>(IMAGES_FLOAT_ASSET);
        defaultTranslation = m_Assets.Get<TextAsset>(DEFAULT_TRANSLATION_ASSET);
        if (defaultTranslation.text.Length == 0)
        {
            defaultTranslation.text = TextAsset.BuiltInDutchTranslation();
        }
        localization = m_Assets.Get<LocalizationStore>(LOCALIZATION_ASSET);
        localization.preferences = m_Options.preferences;

        data = Inactive(scene, DATA);
        languageSource = data.AddComponent<LanguageSource>();
        languageSource.store = localization;

        gameControl = Inactive(scene, GAME_CONTROL);
        downloadManager = gameControl.AddComponent<DownloadManager>();
        tovoManager = gameControl.AddComponent<TovoManager>();
        analyticsManager = gameControl.AddComponent<AnalyticsManager>();
        analyticsManager.sdk = m_Options.analytics ?? new CityWalk.Platform.Analytics.AnalyticsSdk(app.persistentDataPath);
        analyticsManager.applicationInfo = app;

        var bundleCache = m_Options.bundleCache
            ?? new BundleCache(BundleCache.DefaultDirectory(app.persistentDataPath), m_Options.web, m_Engine.MainThreadQueue);
        downloadEnvironment = new DownloadEnvironment(m_Options.web, m_Options.preferences, bundleCache, app.persistentDataPath,
            app.identifier, m_Engine.Log);
        downloadManager.environment = downloadEnvironment;
        staleTemporarySweep = downloadEnvironment.SweepStaleTemporaryFiles(System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime());
        // Compiled while the user finds a route, not in the frame that taps its download.
        _ = DownloadCodeWarmup.Start();

        routeProviders = Inactive(scene, ROUTE_PROVIDERS);
        onlineProvider = routeProviders.AddComponent<OnlineRouteProvider>();
        offlineProvider = routeProviders.AddComponent<OfflineRouteProvider>();
        factory = routeProviders.AddComponent<RouteProviderFactory>();

        var online = onlineProvider;
        contentCache = new DeviceContentCache(downloadEnvironment, id => online.Urls.PoisForRoute(id),
            id => online.Urls.NavpointsForRoute(id), id => online.Urls.ArForPoi(id),
            isAndroid: app.platform == RuntimePlatform.Android, isEditor: app.isEditor);
        answers = new AnswerStore(m_Options.preferences);
        foreach (var provider in new AbstractRouteProvider[] { onlineProvider, offlineProvider })
        {
            provider.apiUrl = m_Options.apiUrl;
            provider.accessToken = m_Options.accessToken;
            provider.m_DownloadManager = downloadManager;
            provider.localization = localization;
            provider.answers = answers;
            provider.contentCache = contentCache;
        }
        factory._onlineRouteProvider = onlineProvider;
        factory._offlineRouteProvider = offlineProvider;
        factory.reachability = m_Options.reachability;

        tovoManager.apiUrl = m_Options.apiUrl;
        tovoManager.accessToken = m_Options.accessToken;
        tovoManager.container = container;
        tovoManager.LoadedEvent = loadedEvent;
        tovoManager.LoggedInEvent = loggedInEvent;
        tovoManager.OnPop = popEvent;
        tovoManager.ImagesFloat = imagesFloat;
        tovoManager.data = data;
        tovoManager.defaultTranslation = defaultTranslation;
        tovoManager.preferences = m_Options.preferences;
        tovoManager.applicationInfo = app;
        tovoManager.socialLogin = m_Options.socialLogin;
        m_Options.socialLogin.engine ??= m_Engine;
        tovoManager.web = m_Options.web;
        tovoManager.arPlatform = m_Options.ar;
        tovoManager.contentCache = contentCache;

        if (m_Options.projectService is { } projectService)
        {
            AddProjectComponents(projectService);
        }
        return this;
    }

    private void AddProjectComponents(ApplicationServerConfig projectService)
    {
        // A download manager with storage credentials signs every job and points it at the bucket,
        // route downloads included. So with credentials the project components get a download
        // manager of their own on a child object, and "GameControl"'s keeps fetching routes as
        // they are; without credentials they share "GameControl"'s.
        var owner = gameControl;
        projectDownloadManager = downloadManager;
        if (m_Options.storageIdentity is { } identity)
        {
            owner = new GameObject(PROJECT_DELIVERY, gameControl.transform);
            projectDownloadManager = owner.AddComponent<DownloadManager>();
            projectDownloadManager.environment = downloadEnvironment;
            projectDownloadManager.m_AWSIdentity = identity;
        }

        projectManager = owner.AddComponent<TovoProjectManager>();
        projectManager.applicationInfo = m_Options.applicationInfo;

        projectsInitialised = m_Assets.Get<ToolkitEvent>(PROJECTS_INITIALISED_EVENT_ASSET);
        apiManager = owner.AddComponent<ApiManager>();
        apiManager.applicationInfo = m_Options.applicationInfo;
        apiManager.reachability = m_Options.reachability;
        apiManager.m_ApplicationConfiguration = projectService;
        apiManager.m_OnInitialised = projectsInitialised;
        apiManager.m_InternetRequired = m_Assets.Get<ToolkitEvent>(PROJECTS_NEED_INTERNET_EVENT_ASSET);
        apiManager.m_OnInternetBecameAvailable = m_Assets.Get<ToolkitEvent>(INTERNET_AVAILABLE_EVENT_ASSET);
        apiManager.m_ProgressFloat = m_Assets.Get<ToolkitFloat>(PROJECTS_PROGRESS_ASSET);
    }

    /// <summary>
    /// Wakes the objects: the store (with the language remembered from the last run), then the
    /// providers (the factory becomes the instance), then "GameControl".
    /// </summary>
    public RootSceneBuilder Activate()
    {
        localization.RestoreRememberedLanguage();
        data.SetActive(true);
        routeProviders.SetActive(true);
        gameControl.SetActive(true);
        return this;
    }

    private static GameObject Inactive(CityWalk.Engine.Scenes.Scene scene, string name)
    {
        var gameObject = new GameObject(scene, name);
        gameObject.SetActive(false);
        return gameObject;
    }
}
