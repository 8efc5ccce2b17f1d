/*
 * Assembles an AR test scene in one call to Build: the simulated world, the placement rig, debug
 * toggles, a canvas with its controls and finally the sandbox component. The rig is built early
 * because the overlay, toggles, sandbox and log view take their references from it. Objects whose
 * components depend on other objects are put together while inactive and switched on once their
 * fields are filled. After Build, control runs through click listeners: strategy buttons call the
 * sandbox, Planes and Anchors call the debug controller, and Log shows or hides the log view.
 */
using System.Numerics;
using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.DebugPlane;
using Quillon.PlaceablesToolkit.Utilities;

/// <summary>
/// Builds "ArSandbox": the simulated AR world seen through the AR camera, the placement rig, the
/// debug overlay (session origin, lifecycle state, not-tracking reason, one line per placeable),
/// buttons for each placement strategy, plane and anchor toggles, the scale slider and the log.
/// </summary>
public sealed class ArSandboxSceneBuilder
{
    public const string SCENE_NAME = "ArSandbox";
    public const string SLIDER = "ScaleSlider";
    public const string STATUS = "Status";

    /// <summary>
    /// Adds the mocking and debugger components in Build and is passed on to the rig; it does not
    /// affect the canvas or the buttons.
    /// </summary>
    private readonly bool m_IsEditor;

    public ArSandboxSceneBuilder(bool isEditor = false) => m_IsEditor = isEditor;

    /// <summary>The sandbox of the last build.</summary>
    public ArSandbox? sandbox { get; private set; }

    /// <summary>
    /// Null until Build has run; a later build replaces it, as it does the sandbox.
    /// </summary>
    public ARPlacementRig? rig { get; private set; }

    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var engine = scene.Engine;
        var simulation = ARSimulation.For(engine);
        // Inside the app the session runs on the framework state its start-up checked.
        if (engine.FindObjectOfType<TovoManager>()?.arPlatform is { } platform)
            simulation.platform = platform;
        var world = simulation.world;
        scene.CreateGameObject("AR World").AddComponent<ARWorldView>();
        rig = ARPlacementRig.Build(scene, new PlaceablesGlobalConfig(), m_IsEditor);
        // Each poster of the simulated world becomes a reference image with its own name, picture
        // and width. The library is filled before it is given to the tracked image manager.
        var library = new ReferenceImageLibrary();
        foreach (var poster in world.posters)
            library.Add(poster.name, poster.picture, poster.width);
        rig.framework.trackedImageManager.referenceLibrary = library;
        if (m_IsEditor)
        {
            rig.framework.camera.gameObject.AddComponent<EditorMockingUtils>();
            scene.CreateGameObject("Editor Debugger").AddComponent<EditorDebugger>();
        }
        var toggles = scene.CreateGameObject("Debug Controller").AddComponent<PlaceablesDebugController>();
        toggles.m_PlaneManager = rig.framework.planeManager;
        toggles.m_ARAnchorManager = rig.framework.anchorManager;

        // An event system is added only when the UI system has none registered and the search
        // finds none, so loading this scene beside one that has its own does not create a second.
        if (UiSystem.For(engine).eventSystem is null && engine.FindObjectOfType<EventSystem>() is null)
            scene.CreateGameObject("EventSystem").AddComponent<EventSystem>();
        // Order 10 keeps the sandbox controls below the popup canvas, which uses 900.
        var canvas = AppLook.CreateCanvas(scene, "SandboxCanvas", 10);
        var root = canvas.transform;
        var debug = BuildDebugOverlay(canvas, rig);
        var hint = AppLook.CreateLabel(root, "Hint", "Look around: planes appear as they are found", 20, Color32.White, TextAnchor.MiddleCenter, new Vector2(520, 40));
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(520, 40));
        // The hint lies over the camera view, so it must let touches through to what is behind it.
        hint.raycastTarget = false;

        var sliderObject = scene.CreateGameObject("Scale Slider Controller");
        // The object is inactive while its component is added, so the controller wakes only at
        // SetActive(true) below, when m_Slider is already set.
        sliderObject.SetActive(false);
        var slider = UiFactory.CreateSlider(root, SLIDER, 0.25f, 3f, 1f, new Vector2(440, 60));
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(440, 60));
        // Hides the slider itself, not its controller, which sits on a separate object and is
        // activated below.
        slider.gameObject.SetActive(false);
        var scaler = sliderObject.AddComponent<ScaleSliderController>();
        scaler.m_Slider = slider;
        sliderObject.SetActive(true);

        var sandboxObject = scene.CreateGameObject("AR Sandbox");
        // Same order as for the slider controller: the sandbox must not wake before its
        // placeables, slider, hint and overlay are assigned.
        sandboxObject.SetActive(false);
        sandbox = sandboxObject.AddComponent<ArSandbox>();
        sandbox.placeables = rig.placeables;
        sandbox.slider = scaler;
        sandbox.hint = hint;
        // Relies on BuildDebugOverlay creating "Overlay" as the holder's first child, before
        // "Placeables". Inserting another child ahead of it would hand the sandbox the wrong
        // object.
        sandbox.overlay = debug.transform.GetChild(0).gameObject;
        sandboxObject.SetActive(true);

        var strategies = new (string caption, PlacementStrategy strategy)[]
        {
            (ArSandbox.TAP, PlacementStrategy.TapOnPlane), (ArSandbox.CENTRE, PlacementStrategy.CenterScreen),
            (ArSandbox.RELATIVE, PlacementStrategy.RelativeTransform), (ArSandbox.POSTER, PlacementStrategy.ImageTarget),
        };
        // The listeners capture this local rather than the property, so the buttons stay tied to
        // the sandbox they were built with even if another Build replaces the property.
        var built = sandbox;
        for (var i = 0; i < strategies.Length; i++)
        {
            // Declared inside the loop, so each listener captures its own strategy instead of
            // sharing one variable.
            var (caption, strategy) = strategies[i];
            var button = AppLook.CreateButton(root, caption, caption, new Vector2(122, 56), primary: true);
            // Four buttons centred on the screen: i = 0 to 3 gives x = -195, -65, 65 and 195. The
            // step of 130 leaves 8 between buttons 122 wide, so a fifth strategy needs a new start
            // and step.
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-195 + i * 130, 110), new Vector2(122, 56));
            button.onClick.AddListener(() => built.Place(strategy));
        }
        var planes = AppLook.CreateButton(root, "Planes", "Planes", new Vector2(122, 48), primary: false);
        // The second row uses the same step of 130, with x = -130, 0 and 130, and sits below the
        // strategy buttons at y = 45.
        planes.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-130, 45), new Vector2(122, 48));
        planes.onClick.AddListener(toggles.OnTogglePlaneVisualisation);
        var anchors = AppLook.CreateButton(root, "Anchors", "Anchors", new Vector2(122, 48), primary: false);
        anchors.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(122, 48));
        anchors.onClick.AddListener(toggles.OnToggleAnchorVisualisation);
        var log = AppLook.CreateButton(root, "LogButton", "Log", new Vector2(122, 48), primary: false);
        log.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(130, 45), new Vector2(122, 48));
        var logView = BuildLogView(root, rig.log);
        // The log view starts inactive, so the first click shows it.
        log.onClick.AddListener(() => logView.SetActive(!logView.activeSelf));
        // The overlay was created before the other controls; moving it to the end of the canvas
        // makes it draw above them, the log view included.
        debug.transform.SetAsLastSibling();
    }

    /// <summary>The overlay at the top: the state text, and a line per placeable below it.</summary>
    private static PlaceableDebugCanvas BuildDebugOverlay(Canvas canvas, ARPlacementRig rig)
    {
        var holder = UiFactory.CreateRect(canvas.transform, "DebugCanvas").Stretch();
        // Kept inactive until the debug canvas component has its references, then activated just
        // before returning.
        holder.gameObject.SetActive(false);
        var overlay = UiFactory.CreateImage(holder, "Overlay", new Color32(0, 0, 0, 120));
        overlay.raycastTarget = false;
        overlay.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(540, 100));
        var status = UiFactory.CreateText(overlay.transform, STATUS, "", 16);
        status.color = Color32.White;
        status.raycastTarget = false;
        status.rectTransform.Stretch(8);
        var list = UiFactory.CreateRect(holder, "Placeables");
        list.Place(new Vector2(0f, 1f), new Vector2(135, -230), new Vector2(260, 240));
        var column = list.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = true;
        column.spacing = 4;
        var debug = holder.gameObject.AddComponent<PlaceableDebugCanvas>();
        debug.m_PlaceablesManager = rig.placeables;
        debug.m_LifecycleManager = rig.lifecycle;
        debug.m_SessionOrigin = rig.framework.originObject;
        debug.m_TextView = status;
        debug.m_Transform = list;
        debug.m_EnableInEditor = true;
        // The callback equips the object it receives: a RectTransform first, because the stretched
        // text is laid out inside it, and the panel component last, once the text it shows exists.
        debug.m_PanelTemplate = new Prefab("Placeable Panel", go =>
        {
            go.AddComponent<RectTransform>();
            var text = UiFactory.CreateText(go.transform, "Text", "", 12);
            text.color = Color32.White;
            text.raycastTarget = false;
            text.rectTransform.Stretch();
            var layout = go.AddComponent<LayoutElement>();
            layout.preferredHeight = 110;
            go.AddComponent<PlaceableDebugPanel>().m_TextView = text;
        });
        holder.gameObject.SetActive(true);
        return debug;
    }

    /// <summary>
    /// Returns the scroll view's object, hidden, for the caller to toggle.
    /// </summary>
    private static GameObject BuildLogView(Transform root, DebugLog log)
    {
        var scroll = UiFactory.CreateScrollView(root, "LogView", new Vector2(520, 300));
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));
        scroll.GetComponent<Image>()!.color = new Color32(0, 0, 0, 170);
        var text = UiFactory.CreateText(scroll.content!, "LogText", "", 11);
        text.color = Color32.White;
        var viewObject = scroll.gameObject;
        // Hidden before the visualiser is added, so that component first wakes when the log is
        // opened, with its text and log already set.
        viewObject.SetActive(false);
        var view = viewObject.AddComponent<DebugLogVisualiser>();
        view.m_Text = text;
        view.m_DebugLog = log;
        return viewObject;
    }
}
