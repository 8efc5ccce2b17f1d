/*
 * Assembles the map scene in one pass that ends with its activation. Build creates every root
 * object inactive and collects it in a shared list, fills in the references between the
 * components, and activates the list last. The order matters: the gesture layer reads the map and
 * the button listeners bind to the controller, so both must exist first. What is built stays
 * reachable through the public properties, which the next Build overwrites. The panels are added
 * only when screens was set beforehand.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using CityWalk.Platform.Map;
using CityWalk.Platform.Svg;
using Generics.Events;

/// <summary>
/// Builds the objects of the map scene ("ZoomableMap"): the top-down "TransitionCamera", the map
/// with its <see cref="MapController"/>, the marker parents, the route line and the position dot,
/// the gesture layer, the zoom and my-location buttons and the attribution line. Register
/// <see cref="Build"/> as the scene's builder. Events are the assets "OnProjectToggle",
/// "OnPoiToggle" and "OnMapLoaded" of the registry.
/// </summary>
public sealed partial class ZoomableMapSceneBuilder
{
    public const string SCENE_NAME = "ZoomableMap";
    public const string PROJECT_TOGGLE_EVENT_ASSET = "OnProjectToggle";
    public const string POI_TOGGLE_EVENT_ASSET = "OnPoiToggle";
    public const string MAP_LOADED_EVENT_ASSET = "OnMapLoaded";

    public const string MAP = "Map";
    public const string CAMERA = "TransitionCamera";
    public const string GLOBAL_MARKERS = "GlobalMarkers";
    public const string ROUTE_MARKERS = "RouteMarkers";
    public const string ROUTE_LINE = "RouteLine";
    public const string GESTURES = "MapGestures";
    public const string CONTROLS = "MapControls";
    public const string ZOOM_IN = "ZoomIn";
    public const string ZOOM_OUT = "ZoomOut";
    public const string MY_LOCATION = "MyLocation";
    public const string ATTRIBUTION = "Attribution";

    /// <summary>What the map shows where no tile is loaded yet.</summary>
    public static readonly Color32 LandColor = new(237, 234, 226);

    // In units of the app's reference screen (540 × 960).
    private const float ButtonSize = 56f;
    private const float Margin = 16f;
    private const float Gap = 10f;

    private readonly GameEngine m_Engine;
    private readonly AssetRegistry m_Assets;
    private readonly TovoContainer m_Container;
    private readonly ZoomableMapSceneOptions m_Options;
    /// <summary>
    /// Filled by BuildControls; it stays null when the options bring no icons and the default icon
    /// directory does not exist.
    /// </summary>
    private IconSet? m_Icons;

    public ZoomableMapSceneBuilder(GameEngine engine, AssetRegistry assets, TovoContainer container, ZoomableMapSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(options);
        m_Engine = engine;
        m_Assets = assets;
        m_Container = container;
        m_Options = options;
    }

    // The objects of the scene built last.
    public SlippyMap map { get; private set; } = null!;
    /// <summary>
    /// Null until Build has run, despite the non-nullable type, as are the other scene properties
    /// here.
    /// </summary>
    public MapController controller { get; private set; } = null!;
    public Camera camera { get; private set; } = null!;
    public LineRenderer routeLine { get; private set; } = null!;
    public MapGestureSurface gestures { get; private set; } = null!;
    public Button zoomIn { get; private set; } = null!;
    public Button zoomOut { get; private set; } = null!;
    public Button myLocation { get; private set; } = null!;
    public Text attribution { get; private set; } = null!;
    public Prefab markerTemplate { get; private set; } = null!;

    /// <summary>
    /// Set before the scene is built to give it its panels: the route panels and list, the side
    /// menu with its account, language and info pages, and the tutorials. Null builds the map alone.
    /// </summary>
    public MapScreenServices? screens
    {
        get => m_Screens;
        set => m_Screens = value;
    }

    /// <summary>
    /// Build reads this once, so a value set afterwards has no effect on a scene already built.
    /// </summary>
    private MapScreenServices? m_Screens;

    /// <summary>Builds the scene's objects into <paramref name="scene"/>; they wake together once all references are set.</summary>
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        RawImageExtensions.UseWebService(m_Engine, m_Options.web);
        var roots = new List<GameObject>();

        var cameraObject = Root(scene, CAMERA, roots);
        cameraObject.tag = MapController.TRANSITION_CAMERA_TAG;
        camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        // The orthographic size is half the visible height: a screen 960 units high gives 480, so
        // one world unit matches one screen unit.
        camera.orthographicSize = UiSystem.For(m_Engine).screenSize.Y / 2;
        camera.nearClipPlane = 1f;
        // The camera hangs at CameraHeight looking straight down, so the ground at y = 0 lies in
        // the middle of the depth range, with room above and below it.
        camera.farClipPlane = SlippyMap.CameraHeight * 2;
        camera.backgroundColor = LandColor;
        cameraObject.transform.SetPositionAndRotation(new Vector3(0, SlippyMap.CameraHeight, 0), SlippyMap.TopDown);

        var mapObject = Root(scene, MAP, roots);
        map = mapObject.AddComponent<SlippyMap>();
        map.tileSource = m_Options.tileSource;
        map.web = m_Options.web;
        map.tileStore = m_Options.tileStore;
        // A store is created only when there is a tile source to fill it. The map is marked as
        // owner just in this case, because a store passed in through the options belongs to the
        // caller.
        if (map.tileStore is null && m_Options.tileSource is not null)
        {
            map.tileStore = new TileStore(TileStore.DefaultDirectory(m_Options.applicationInfo.persistentDataPath));
            map.ownsTileStore = true;
        }
        map.locationService = m_Options.locationService;
        map.mapCamera = camera;
        map.minZoom = m_Options.minZoom;
        map.maxZoom = m_Options.maxZoom;
        // Centre and zoom are copied from the container here, so it must hold its data before
        // Build is called.
        map.initialCenter = m_Container.getCenterPoint();
        // A zoom level of zero or less counts as not set: 0 starts the map at 14, while 16 is
        // taken as it is.
        map.initialZoom = m_Container.getZoomLevel() > 0 ? m_Container.getZoomLevel() : 14f;

        var globalMarkers = new GameObject(GLOBAL_MARKERS, mapObject.transform);
        var routeMarkers = new GameObject(ROUTE_MARKERS, mapObject.transform);
        // Switched off by its own flag, so it stays hidden when the loop at the end activates the
        // map above it. The children of the map are not in the roots list for the same reason:
        // they follow their parent.
        routeMarkers.SetActive(false);

        var lineObject = new GameObject(ROUTE_LINE, mapObject.transform);
        routeLine = lineObject.AddComponent<LineRenderer>();
        // The points are relative to the line's own object, so the route moves along with the map
        // it hangs under.
        routeLine.useWorldSpace = false;
        lineObject.AddComponent<LineColorSetter>().line = routeLine;

        var dot = new GameObject("UserLocation", mapObject.transform).AddComponent<UserLocationIndicator>();
        dot.map = map;

        markerTemplate = MarkerTemplate(MarkerShapeTexture());
        // Added while the map object is still inactive, so the controller does not wake before the
        // assignments below are done.
        controller = mapObject.AddComponent<MapController>();
        controller.m_TovoContainer = m_Container;
        controller.m_DefaultMarkerTemplate = markerTemplate;
        controller.m_LineRenderer = routeLine;
        controller.globalMarkersParent = globalMarkers.transform;
        controller.routeMarkersParent = routeMarkers.transform;
        // The three events are looked up by asset name, so the constants must match the names in
        // the registry.
        controller.OnProjectToggle = m_Assets.Get<GameEvent>(PROJECT_TOGGLE_EVENT_ASSET);
        controller.OnPoiToggle = m_Assets.Get<GameEvent>(POI_TOGGLE_EVENT_ASSET);
        controller.OnMapLoaded = m_Assets.Get<GameEvent>(MAP_LOADED_EVENT_ASSET);
        controller.applicationInfo = m_Options.applicationInfo;
        controller.m_Map = map;

        // Both calls depend on fields set above: the gesture surface takes map, and the buttons
        // take the methods of controller.
        BuildGestures(scene, roots);
        BuildControls(scene, roots);
        if (m_Screens is not null)
        {
            BuildTopBar(scene, roots);
            BuildRouteScreens(scene, roots);
            BuildWalkScreens(scene, roots);
            BuildRetailerScreens(scene, roots);
            BuildSideMenu(scene, roots);
            BuildTutorials(scene, roots);
        }
        EnsureEventSystem(scene, roots);
        KeepPanelStatesWhileCovered(roots);

        // Activates in order of creation: camera, map, gestures, controls, then whatever was added
        // after them. A root missing from the list would stay inactive.
        foreach (var root in roots)
        {
            root.SetActive(true);
        }
    }

    private void BuildGestures(Scene scene, List<GameObject> roots)
    {
        // Sorting order -10 puts the full-screen surface below the controls at 10, so a touch on a
        // button reaches the button and not the map.
        var canvas = ScreenCanvas(scene, GESTURES, -10, roots);
        var surface = UiFactory.CreateRect(canvas.transform, "Surface").Stretch();
        gestures = surface.gameObject.AddComponent<MapGestureSurface>();
        gestures.map = map;
    }

    private void BuildControls(Scene scene, List<GameObject> roots)
    {
        var canvas = ScreenCanvas(scene, CONTROLS, 10, roots);
        // Icons from the options win over the default directory. With neither, the buttons are
        // still built and work, only without a picture.
        var icons = m_Icons = m_Options.icons ?? DefaultIcons();
        // Worked out, bottom is 40 and the buttons sit at 40, 116 and 182. With a size of 56 that
        // leaves 20 units between my-location and zoom-out, but 10 between the two zoom buttons,
        // which groups them.
        var bottom = Margin * 2.5f;
        myLocation = RoundButton(canvas.transform, MY_LOCATION, "my-location", icons, new Vector2(-Margin, bottom));
        zoomOut = RoundButton(canvas.transform, ZOOM_OUT, "zoom-out", icons, new Vector2(-Margin, bottom + ButtonSize + Gap * 2));
        zoomIn = RoundButton(canvas.transform, ZOOM_IN, "zoom-in", icons, new Vector2(-Margin, bottom + ButtonSize * 2 + Gap * 3));
        zoomIn.onClick.AddListener(controller.IncreaseZoom);
        zoomOut.onClick.AddListener(controller.DecreaseZoom);
        myLocation.onClick.AddListener(controller.ShowLocation);

        // Without a tile source the text is empty, but the object still exists, so attribution is
        // set after every Build.
        attribution = UiFactory.CreateText(canvas.transform, ATTRIBUTION, m_Options.tileSource?.attribution ?? "", 12, TextAnchor.LowerLeft);
        attribution.rectTransform.Place(Vector2.Zero, new Vector2(8, 4), new Vector2(400, 18));
        attribution.color = new Color32(60, 60, 60, 220);
    }

    /// <summary>
    /// Makes a circle by rounding the corners by half the size, 28 of 56, and puts the offset from
    /// the lower right corner, which is why callers pass a negative x.
    /// </summary>
    private static Button RoundButton(Transform parent, string name, string icon, IconSet? icons, Vector2 offset)
    {
        var background = UiFactory.CreateImage(parent, name, Color32.White, new Vector2(ButtonSize, ButtonSize));
        background.cornerRadius = ButtonSize / 2;
        background.rectTransform.Place(new Vector2(1, 0), offset, new Vector2(ButtonSize, ButtonSize));
        var button = background.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        var glyph = UiFactory.CreateImage(background.transform, "Icon", AppLook.Ink, new Vector2(ButtonSize * 0.5f, ButtonSize * 0.5f));
        // Lets touches pass through the glyph to the background, which is the button's target
        // graphic.
        glyph.raycastTarget = false;
        glyph.sprite = icons?.Get(icon, 64);
        return button;
    }

    private static IconSet? DefaultIcons() =>
        Directory.Exists(IconSet.DefaultDirectory) ? new IconSet(IconSet.DefaultDirectory) : null;

    /// <summary>
    /// Counterpart of Root for canvases: deactivates the canvas before the caller adds children and
    /// registers it for the final activation.
    /// </summary>
    private static Canvas ScreenCanvas(Scene scene, string name, int sortingOrder, List<GameObject> roots)
    {
        var canvas = AppLook.CreateCanvas(scene, name, sortingOrder);
        canvas.gameObject.SetActive(false);
        roots.Add(canvas.gameObject);
        return canvas;
    }

    private void EnsureEventSystem(Scene scene, List<GameObject> roots)
    {
        // Runs after all other objects are built and adds an event system only if none exists.
        // Inactive objects are searched too, because one that has not been activated yet also
        // counts.
        if (UiSystem.For(m_Engine).eventSystem is null && m_Engine.FindObjectOfType<EventSystem>(includeInactive: true) is null)
        {
            Root(scene, "EventSystem", roots).AddComponent<EventSystem>();
        }
    }

    /// <summary>
    /// Deactivates the object before any component is added, so that components wake only in
    /// Build's last loop.
    /// </summary>
    private static GameObject Root(Scene scene, string name, List<GameObject> roots)
    {
        var go = new GameObject(scene, name);
        go.SetActive(false);
        roots.Add(go);
        return go;
    }
}
