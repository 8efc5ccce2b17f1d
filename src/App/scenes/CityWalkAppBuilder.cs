using CityWalk.Engine;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;

/// <summary>
/// The whole app on one engine: the root scene ("GameControl", the providers, "data"), the popup
/// service and the scene stack in the persistent scene, and the registered scenes ("SplashScene",
/// "ZoomableMap", with its panels and menu). <see cref="Activate"/> wakes the stack first (it counts the start-up managers
/// that wake after it and shows the splash scene), then the popups, then the root scene, whose
/// enabling starts start-up; the loaded event then brings the map in.
/// </summary>
public sealed class CityWalkAppBuilder
{
    private readonly GameEngine m_Engine;
    private readonly AssetRegistry m_Assets;
    private readonly RootSceneBuilderOptions m_Options;
    private readonly ZoomableMapSceneOptions m_MapOptions;
    private readonly IScreen? m_Screen;

    public CityWalkAppBuilder(GameEngine engine, AssetRegistry assets, RootSceneBuilderOptions options, ZoomableMapSceneOptions mapOptions,
        IScreen? screen = null)
    {
        m_Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_Assets = assets ?? throw new ArgumentNullException(nameof(assets));
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        m_MapOptions = mapOptions ?? throw new ArgumentNullException(nameof(mapOptions));
        m_Screen = screen;
    }

    public RootSceneBuilder root { get; private set; } = null!;
    public SceneStackBuilder stack { get; private set; } = null!;
    public PopupDialogBuilder popups { get; private set; } = null!;

    public SceneSwitcher switcher => stack.switcher;

    /// <summary>The map scene's builder; its properties hold the objects of the map scene built last.</summary>
    public ZoomableMapSceneBuilder map { get; private set; } = null!;

    /// <summary>The panorama scene's builder; its sphere is the one built last.</summary>
    public PanoramaSceneBuilder panorama { get; private set; } = null!;

    public CityWalkAppBuilder Build()
    {
        BuiltInResources.Register(m_Engine, m_Assets);
        root = new RootSceneBuilder(m_Engine, m_Assets, m_Options).Build();
        root.tovoManager.registerLoadingManager = manager => SceneSwitcher.RegisterLoadingManager(manager.Engine);
        stack = new SceneStackBuilder(m_Engine, m_Assets).Build(root.loadedEvent, root.popEvent, m_Screen);
        popups = new PopupDialogBuilder(m_Engine, root.localization).Build(m_Assets.Get<Generics.Variables.FloatVariable>("DownloadProgress"));

        var scenes = m_Engine.SceneManager;
        scenes.RegisterScene(SceneSwitcher.SPLASH_SCENE, new SplashSceneBuilder(root.imagesFloat, root.tovoManager).Build);
        map = new ZoomableMapSceneBuilder(m_Engine, m_Assets, root.container, m_MapOptions)
        {
            screens = new MapScreenServices
            {
                localization = root.localization,
                preferences = m_Options.preferences,
                contentCache = root.contentCache,
                reachability = m_Options.reachability,
                urlOpener = m_MapOptions.urlOpener,
                downloadProgress = m_Assets.Get<Generics.Variables.FloatVariable>("DownloadProgress"),
                debugTapCount = m_MapOptions.testModeTaps,
                debugTapWindowSeconds = m_MapOptions.testModeTapSeconds,
            },
        };
        scenes.RegisterScene(SceneSwitcher.MAP_SCENE, map.Build);
        panorama = new PanoramaSceneBuilder(root.container, root.contentCache, root.popEvent, m_MapOptions.compass,
            new TestAccount(m_MapOptions.testAccountEmail));
        scenes.RegisterScene(SceneSwitcher.PANORAMA_SCENE, panorama.Build);
        return this;
    }

    public CityWalkAppBuilder Activate()
    {
        stack.sceneStack.SetActive(true);
        popups.popups.SetActive(true);
        root.Activate();
        return this;
    }
}
