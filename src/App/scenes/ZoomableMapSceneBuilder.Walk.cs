/*
 * Builds the screens used while a route is walked and connects them to the route events.
 * BuildWalkScreens creates the POI panel, the compass panel and the treasure chest in that order,
 * since the chest's button is placed on the compass panel. The three share one push event, made by
 * ViewRequests, through which they ask for other views. A route start reaches the POI panel, the
 * compass and the chest, and StopRoute undoes it for all of them. The route screens must be built
 * first, because the stop button is taken over from them and StopRoute uses routeDetail.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// What a walked route adds to the map: the POI panel a marker opens, and on a treasure hunt the
/// compass panel with its stop and chest buttons, the turn-the-phone notice and the treasure chest.
/// </summary>
public sealed partial class ZoomableMapSceneBuilder
{
    public const string WALK_SCREENS = "WalkScreens";
    public const string POI_PANEL = "PoiPanel";
    public const string POI_DETAIL = "PoiDetail";
    public const string TREASURE_HUNT_PANEL = "TreasureHuntPanel";
    public const string DEVICE_ORIENTATION_PANEL = "DeviceOrientationPanel";
    public const string TREASURE_CHEST = "TreasureChest";
    /// <summary>
    /// Names of the two states in ChestMachine; the listener that shows the chest's content
    /// compares the entered state with CHEST_OPEN, so states and listener have to use the same
    /// constants.
    /// </summary>
    public const string CHEST_CLOSED = "Closed";
    public const string CHEST_OPEN = "Open";

    private const float PoiPanelHeight = 300f;
    private const float CompassPanelHeight = 300f;
    /// <summary>
    /// The compass picture sizes derive from this: 210 for the rose and the glass, 168 for the
    /// arrow and 94.5 for the debug needle.
    /// </summary>
    private const float CompassSize = 210f;

    // The walk's components of the scene built last.
    public POIBottomPanelController poiPanel { get; private set; } = null!;
    /// <summary>
    /// Like the other properties here, null until BuildWalkScreens has run, and replaced by a later
    /// build.
    /// </summary>
    public CompassArrow compass { get; private set; } = null!;
    public TreasureChestController chest { get; private set; } = null!;
    public RouteController routeStop { get; private set; } = null!;
    public AudioSource poiAudio { get; private set; } = null!;
    public AudioPlayController poiPlayer { get; private set; } = null!;

    /// <summary>
    /// Builds the panels, then subscribes to events, because the listeners bind to methods of
    /// poiPanel, compass and routeStop, which the builders create.
    /// </summary>
    private void BuildWalkScreens(Scene scene, List<GameObject> roots)
    {
        // Uses 19 where the route screens use 20, in line with the route bar staying on top of the
        // walk's sheets.
        var canvas = ScreenCanvas(scene, WALK_SCREENS, 19, roots);
        var push = ViewRequests(canvas.transform);
        var testAccount = new TestAccount(m_Options.testAccountEmail);
        BuildPoiPanel(canvas.transform, push, testAccount);
        BuildCompassPanel(canvas.transform, push, testAccount);
        BuildTreasureChest(canvas.transform, push, testAccount);

        var toggles = Listen(canvas.transform, "PoiToggleListener", m_Assets.Get<GameEvent>(POI_TOGGLE_EVENT_ASSET));
        toggles.StringResponse.AddListener(poiPanel.OnPoiToggle);
        // Listens to the same start event asset as the route screens, so one route start drives
        // both sets of panels.
        var started = Listen(canvas.transform, "WalkStartListener", m_Assets.Get<GameEvent>(START_ROUTE_EVENT_ASSET));
        started.Response.AddListener(poiPanel.OnStartRoute);
        started.Response.AddListener(compass.OnRouteStart);
        started.Response.AddListener(() =>
        {
            // Cleared at each start, so nothing of an earlier hunt remains when a plain route
            // follows; the chest is filled again just for a treasure hunt. With no selected route
            // the comparison with true fails and the chest stays empty.
            chest.Clear();
            if (m_Container.GetSelectedRoute()?.route.is_treasure_hunt == true)
            {
                chest.Initialize();
            }
        });

        routeStop.onStopRoute.AddListener(StopRoute);
        // One stop button for every walk: a treasure hunt asks first.
        foreach (var button in m_Engine.FindObjectsOfType<Button>(includeInactive: true).Where(b => b.name == "StopRouteButton" && b.gameObject.scene == scene))
        {
            // Drops the handler from BuildRouteModeBar, which would otherwise end a hunt without
            // asking. The search includes inactive objects and is limited to this scene, so a
            // button in another loaded scene keeps its handler. If no button has the name, the
            // loop does nothing.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() =>
            {
                // Checked at the click and not while building, because the selected route changes
                // during the scene's life.
                if (m_Container.GetSelectedRoute()?.route.is_treasure_hunt == true)
                {
                    // Does not stop anything here: the walk ends when routeStop raises
                    // onStopRoute, which is bound to StopRoute.
                    routeStop.onStopRouteClick();
                }
                else
                {
                    StopRoute();
                }
            });
        }
    }

    /// <summary>
    /// The common end of a walk, reached directly from a plain route and through onStopRoute from a
    /// hunt. It hides the route screens, resets the map, then shuts the walk's panels.
    /// </summary>
    private void StopRoute()
    {
        routeDetail.OnHideRouteMap();
        routeDetail.OnHideRoute();
        controller.OnGlobalInit();
        StopWalk();
        // The retailers button returns just when there are retailers to show; if no such object is
        // found, the step is skipped.
        m_Engine.Find(RETAILERS_BUTTON)?.SetActive(m_Container.getRetailers().Count > 0);
    }

    // A pushed view (panorama, AR) only covers the map: its panels come back as they were, in route mode.
    private static void KeepPanelStatesWhileCovered(List<GameObject> roots)
    {
        // Covers the animators that exist at the time of the call, on inactive objects too, so it
        // has to run after the panels are built. Without the flag, an animator whose object is
        // disabled starts again from its default state, and open panels would come back closed.
        foreach (var animator in roots.SelectMany(r => r.GetComponentsInChildren<Animator>(includeInactive: true)))
        {
            animator.keepAnimatorStateOnDisable = true;
        }
    }

    /// <summary>
    /// Brings each walk component back to rest. Setting OPEN to false makes ChestMachine slide an
    /// open drawer out, and a drawer that is already closed stays as it is.
    /// </summary>
    private void StopWalk()
    {
        compass.OnRouteStop();
        poiPanel.OnStopRoute();
        chest.Clear();
        compass.TreasureHuntPanel?.SetActive(false);
        chest.animator?.SetBool(TreasureChestController.OPEN, false);
    }

    /// <summary>The walk's panels ask for their views through a stand-in that answers for an AR view the app lacks.</summary>
    private GameEvent ViewRequests(Transform parent)
    {
        // A private event made for this scene, not one from the assets: the panels raise it, the
        // listener passes its string to standIn.Open, and standIn holds the real push event as
        // OnPush.
        var requests = new GameEvent();
        var listener = Listen(parent, "ArViewStandIn", requests);
        var standIn = listener.gameObject.AddComponent<ArViewStandIn>();
        standIn.container = m_Container;
        standIn.OnPush = m_Assets.Get<GameEvent>(SceneStackBuilder.PUSH_EVENT_ASSET);
        listener.StringResponse.AddListener(standIn.Open);
        return requests;
    }

    /// <summary>
    /// Fills poiPanel step by step and finishes with BuildPoiDetail, which needs both poiPanel and
    /// the card.
    /// </summary>
    private void BuildPoiPanel(Transform parent, GameEvent push, TestAccount testAccount)
    {
        var card = UiFactory.CreateImage(parent, POI_PANEL, AppLook.Card, new Vector2(Width.X, PoiPanelHeight));
        // Has to match the hidden end of the slide set below, y -340 for a height of 300, or the
        // card would jump when it first moves.
        card.rectTransform.Place(BottomCenter, new Vector2(0, -PoiPanelHeight - 40), new Vector2(Width.X, PoiPanelHeight));
        card.cornerRadius = 24;
        var animator = card.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.SlidePanel(Vector2.Zero, new Vector2(0, -PoiPanelHeight - 40));
        poiPanel = card.gameObject.AddComponent<POIBottomPanelController>();
        poiPanel._animator = animator;
        poiPanel.container = m_Container;
        poiPanel.contentCache = m_Screens!.contentCache;
        poiPanel.localization = m_Screens.localization;
        poiPanel.locationService = m_Options.locationService;
        poiPanel.testAccount = testAccount;
        poiPanel.preferences = m_Screens.preferences;
        poiPanel.OnPush = push;

        var picture = new GameObject("PoiPicture", card.transform).AddComponent<RawImage>();
        picture.rectTransform.Place(TopLeft, new Vector2(20, -24), new Vector2(140, 140));
        picture.raycastTarget = false;
        poiPanel.poiImage = picture;
        poiPanel.routePoiTitle = Label(card.transform, "PoiTitle", "", 28, TopLeft, new Vector2(180, -20), new Vector2(340, 40));
        poiPanel.routePoiTeaser = Label(card.transform, "PoiTeaser", "", 19, TopLeft, new Vector2(180, -64), new Vector2(340, 100), color: AppLook.MutedInk);
        poiPanel.routePoiTeaser.ellipsis = true;

        // Starts 184 below the card's top, which leaves 20 free under the picture and the teaser,
        // both ending at 164.
        var player = UiFactory.CreateRect(card.transform, "AudioPlayer", new Vector2(Width.X - 40, 56));
        player.Place(TopCenter, new Vector2(0, -184), new Vector2(Width.X - 40, 56));
        // The source sits on the same object as poiPlayer and is handed to poiPanel as well, so
        // both work with one audio source.
        poiAudio = player.gameObject.AddComponent<AudioSource>();
        poiPanel.audioSource = poiAudio;
        var playPause = IconButton(player, "AudioPlayPause", "play", new Vector2(0, 0.5f), new Vector2(0, 0));
        // The slider is 90 narrower than the player; with its inset of 10 on the right, 80 remain
        // on the left for the play button.
        var slider = UiFactory.CreateSlider(player, "AudioSlider", 0, 100, 0, new Vector2(Width.X - 130, 40));
        slider.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(Width.X - 130, 40));
        poiPlayer = player.gameObject.AddComponent<AudioPlayController>();
        poiPlayer.sliderControl = slider;
        playPause.onClick.AddListener(poiPlayer.OnPlayPause);
        // The button's own icon serves as the play picture, so it is read before anything swaps
        // it. The lookup depends on the child being named Icon.
        var glyph = playPause.transform.Find("Icon")!.GetComponent<Image>()!;
        var play = glyph.sprite;
        // Null when there is no icon set or it lacks this name.
        var pause = Icon("pause", 64);
        player.gameObject.AddComponent<AudioButtonGlyph>().Show(poiPlayer, glyph, play, pause);
        poiPanel.onToggle.AddListener(poiPlayer.OnPoiToggle);

        poiPanel.routePoiButton = TermButton(card.transform, "PoiOpenButton", "open_camera", BottomCenter, new Vector2(0, 20), new Vector2(300, 56), true);
        BuildPoiDetail(parent, card.transform);
    }

    // The POI's whole text on a sheet that slides in from the right, like the route's description.
    private void BuildPoiDetail(Transform parent, Transform card)
    {
        // A child of the canvas and not of the card, so it does not move with the card; the card
        // gets just the button that opens the sheet.
        var sheet = UiFactory.CreatePanel(parent, POI_DETAIL, new Color32(246, 247, 248));
        sheet.rectTransform.anchoredPosition = new Vector2(Width.X, 0);
        var animator = sheet.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.SlidePanel(Vector2.Zero, new Vector2(Width.X, 0));
        // Moved down by BarHeight, as are the title and the body, to keep clear of the route bar.
        IconButton(sheet.transform, "PoiDetailBack", "back", TopLeft, new Vector2(Margin, -BarHeight - Margin))
            .onClick.AddListener(() => animator.SetTrigger(POIBottomPanelController.HIDE));
        poiPanel.detailTitle = Label(sheet.transform, "PoiDetailTitle", "", 30, TopLeft, new Vector2(Margin, -BarHeight - 90), new Vector2(Width.X - 2 * Margin, 44));
        // With a BarHeight of 84 the body starts 228 from the top and is 960 - 84 - 180 = 696
        // high, so it ends at 924.
        var body = Label(sheet.transform, "PoiDetailBody", "", 20, TopLeft, new Vector2(Margin, -BarHeight - 144),
            new Vector2(Width.X - 2 * Margin, 960 - BarHeight - 180));
        poiPanel.detailBody = body;
        var text = body.gameObject.AddComponent<TextController>();
        text.urlOpener = m_Screens!.urlOpener;
        text.resolveImage = CachedPicture;
        poiPanel.m_DetailTextController = text;
        PlacedButton(card, "PoiMoreButton", "›", new Vector2(1, 1), new Vector2(-12, -12), new Vector2(48, 48), false)
            .onClick.AddListener(() => animator.SetTrigger(POIBottomPanelController.SHOW));
        // Closes the sheet along with the POI panel. The state check keeps HIDE from being set on
        // a sheet that is not shown, where the trigger could stay pending and close the sheet at
        // its next opening.
        poiPanel.onToggle.AddListener(open =>
        {
            if (!open && animator.IsInState(POIBottomPanelController.SHOW))
            {
                animator.SetTrigger(POIBottomPanelController.HIDE);
            }
        });
    }

    /// <summary>
    /// Sets up compass with its sensors and services, then adds the pictures from back to front.
    /// The panel ends up inactive but complete, and compass holds it as TreasureHuntPanel.
    /// </summary>
    private void BuildCompassPanel(Transform parent, GameEvent push, TestAccount testAccount)
    {
        var panel = UiFactory.CreateRect(parent, TREASURE_HUNT_PANEL, new Vector2(Width.X, CompassPanelHeight));
        panel.Place(TopCenter, new Vector2(0, -BarHeight), new Vector2(Width.X, CompassPanelHeight));
        compass = panel.gameObject.AddComponent<CompassArrow>();
        // No field receives this source; components on the panel can reach it through their shared
        // object.
        panel.gameObject.AddComponent<AudioSource>();
        compass.container = m_Container;
        compass.OnPush = push;
        compass.TreasureHuntPanel = panel.gameObject;
        compass._locationProvider = m_Options.locationService;
        compass.compass = m_Options.compass;
        compass.deviceOrientation = m_Options.deviceOrientation;
        compass.screen = m_Options.screen;
        compass.urlOpener = m_Screens!.urlOpener;
        compass.localization = m_Screens.localization;
        compass.contentCache = m_Screens.contentCache;
        compass.applicationInfo = m_Options.applicationInfo;
        compass.testAccount = testAccount;

        compass.defaultBackgroundTexture = new Texture2D(4, 4, new Color32(246, 247, 248, 235)) { name = "compass-background" };
        // These three defaults are null when the icon set is missing or has no such name.
        compass.defaultCompassBackground = Icon("compass-rose", 256);
        compass.defaultCompassArrow = Icon("compass-needle", 256);
        compass.defaultCompassOverlay = Icon("compass-glass", 256);
        // Later children draw over earlier ones, so the order from here is part of the look:
        // background, rose, arrow, debug needle and glass on top.
        compass.Background = Picture(panel, "Background", new Vector2(Width.X, CompassPanelHeight), Color32.White);
        compass.CompassBackground = Picture(panel, "CompassBackground", new Vector2(CompassSize, CompassSize), AppLook.MutedInk);
        compass.Arrow = Picture(panel, "Arrow", new Vector2(CompassSize * 0.8f, CompassSize * 0.8f), AppLook.Accent);
        // The needle is the arrow picture's own transform, so turning one turns the other.
        compass.needle = compass.Arrow.transform;
        // A raw image, so that it draws turned with the heading.
        var debugNeedle = Picture(panel, "DebugNeedle", new Vector2(4, CompassSize * 0.45f), new Color32(211, 47, 47, 200));
        debugNeedle.texture = new Texture2D(1, 1, Color32.White) { name = "debug-needle" };
        // With the pivot at the bottom centre, placed on the middle of the compass, a rotation
        // swings the needle like a clock hand. Its length of 94.5 stays inside the radius of 105.
        debugNeedle.rectTransform.pivot = new Vector2(0.5f, 0);
        debugNeedle.rectTransform.anchoredPosition = Vector2.Zero;
        compass.debugNeedle = debugNeedle.transform;
        compass.CompassOverlay = Picture(panel, "CompassOverlay", new Vector2(CompassSize, CompassSize), AppLook.Ink);

        var readouts = new Vector2(0, 1);
        compass.statusText = Label(panel, "StatusText", "", 16, readouts, new Vector2(12, -10), new Vector2(150, 60), color: AppLook.MutedInk);
        compass.distanceText = Label(panel, "DistanceText", "", 16, readouts, new Vector2(12, -74), new Vector2(150, 24), color: AppLook.MutedInk);
        compass.headingText = Label(panel, "HeadingText", "", 16, readouts, new Vector2(12, -100), new Vector2(150, 24), color: AppLook.MutedInk);
        compass.magnitudeText = Label(panel, "MagnitudeText", "", 16, readouts, new Vector2(12, -126), new Vector2(150, 24), color: AppLook.MutedInk);
        compass.mapHeading = Label(panel, "MapHeading", "", 16, readouts, new Vector2(12, -152), new Vector2(150, 24), color: AppLook.MutedInk);

        // Used by BuildWalkScreens for the stop question, so this builder must run before the stop
        // button is rewired.
        routeStop = panel.gameObject.AddComponent<RouteController>();
        routeStop.localization = m_Screens.localization;

        var turn = UiFactory.CreatePanel(parent, DEVICE_ORIENTATION_PANEL, AppLook.Scrim);
        var notice = Label(turn.transform, "TurnPhoneText", m_Screens.localization.GetTranslation("turn_phone"), 30, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(440, 200), TextAnchor.MiddleCenter, Color32.White);
        Localise(notice, "turn_phone", toUpper: false);
        // Stays hidden until needed; compass gets the object to switch.
        turn.gameObject.SetActive(false);
        compass.DeviceOrientationPanel = turn.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Checks the name before asking for the icon, so a missing icon set or an unknown name gives
    /// null and not a failed lookup.
    /// </summary>
    private Texture2D? Icon(string name, int size) => m_Icons is { } icons && icons.Names.Contains(name) ? icons.Get(name, size) : null;

    /// <summary>
    /// Centres the picture in its parent and lets clicks pass through it, so stacked compass layers
    /// do not block buttons.
    /// </summary>
    private static RawImage Picture(RectTransform parent, string name, Vector2 size, Color32 tint)
    {
        var image = new GameObject(name, parent).AddComponent<RawImage>();
        image.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        image.color = tint;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// The drawer carries the animator, and its child content carries the controller and all that
    /// is seen. This split lets the content be switched off while the animator on the drawer keeps
    /// running and can open it again.
    /// </summary>
    private void BuildTreasureChest(Transform parent, GameEvent push, TestAccount testAccount)
    {
        // Placed on the compass panel, so it is seen just while that panel is active;
        // BuildCompassPanel must have run before.
        var chestButton = TermButton(compass.TreasureHuntPanel!.transform, "TreasureChestButton", "treasure_chest", new Vector2(0, 0),
            new Vector2(Margin, 14), new Vector2(150, 48), true);

        var drawer = UiFactory.CreatePanel(parent, TREASURE_CHEST, new Color32(246, 247, 248));
        drawer.rectTransform.anchoredPosition = new Vector2(Width.X, 0);
        var animator = drawer.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = ChestMachine(Width.X);
        var content = UiFactory.CreateRect(drawer.transform, "ChestContent").Stretch();
        chest = content.gameObject.AddComponent<TreasureChestController>();
        chest.animator = animator;
        chest.container = m_Container;
        chest.contentCache = m_Screens!.contentCache;
        // Below the route bar, which stays on top while walking.
        var title = Label(content, "ChestTitle", m_Screens.localization.GetTranslation("treasure_chest"), 30, TopLeft, new Vector2(Margin, -BarHeight - Margin - 6),
            new Vector2(400, 44));
        Localise(title, "treasure_chest", toUpper: false);
        IconButton(content, "ChestCloseButton", "close", new Vector2(1, 1), new Vector2(-Margin, -BarHeight - Margin)).onClick.AddListener(chest.ToggleChest);
        // The rows begin at 84 + 90 = 174 from the top, under the bar and the title.
        chest.navPanelParent = ScrollList(content, "ChestRows", BarHeight + 90);
        chest.navDuoPanelTemplate = ChestRowTemplate(push, testAccount);

        // Added after the rows and the close button, so it covers both when active and needs a
        // close button of its own.
        var finished = UiFactory.CreatePanel(content, "TreasureHuntFinished", new Color32(246, 247, 248));
        var finishedTitle = Label(finished.transform, "FinishedTitle", m_Screens.localization.GetTranslation("treasure_hunt_finished"), 30, TopCenter,
            new Vector2(0, -BarHeight - 90), new Vector2(480, 50), TextAnchor.MiddleCenter);
        Localise(finishedTitle, "treasure_hunt_finished", toUpper: false);
        var finishedPicture = new GameObject("FinishedImage", finished.transform).AddComponent<RawImage>();
        finishedPicture.rectTransform.Place(TopCenter, new Vector2(0, -BarHeight - 160), new Vector2(320, 320));
        chest.TreasureHuntFinishedImage = finishedPicture;
        chest.TreasureHuntFinishedText = Label(finished.transform, "FinishedText", "", 20, TopCenter, new Vector2(0, -BarHeight - 500), new Vector2(480, 260));
        IconButton(finished.transform, "FinishedCloseButton", "close", new Vector2(1, 1), new Vector2(-Margin, -BarHeight - Margin))
            .onClick.AddListener(chest.ToggleChest);
        chest.TreasureHuntFinished = finished.gameObject;
        finished.gameObject.SetActive(false);

        // Closed, the chest's content is inactive, so finds update hidden rows when it opens and opening checks the finish.
        animator.onStateEntered.AddListener(state => content.gameObject.SetActive(state == CHEST_OPEN));
        // Matches the machine's default state, Closed, before any state has been entered.
        content.gameObject.SetActive(false);
        chestButton.onClick.AddListener(chest.ToggleChest);
    }

    /// <summary>
    /// Makes a row with two slots side by side. The three arrays of DuoPanelController are filled
    /// with the same index, so picture, text and button at i belong to one slot.
    /// </summary>
    private Prefab ChestRowTemplate(GameEvent push, TestAccount testAccount) => new("ChestRow", root =>
    {
        const float height = 250f;
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(Width.X - 32, height);
        root.AddComponent<LayoutElement>().preferredHeight = height;
        var row = root.AddComponent<DuoPanelController>();
        row.container = m_Container;
        row.contentCache = m_Screens!.contentCache;
        row.testAccount = testAccount;
        row.preferences = m_Screens.preferences;
        row.OnPush = push;
        // Subtracts the row's margin of 32 and the gap of 16, then halves the rest. For a Width.X
        // of 540 a slot is 246 wide and the centres lie at -131 and 131, so the cards span -254 to
        // -8 and 8 to 254, which fills the row of 508.
        var slot = (Width.X - 32 - 16) / 2;
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? -(slot + 16) / 2 : (slot + 16) / 2;
            var card = UiFactory.CreateImage(root.transform, "Slot" + i, AppLook.Card, new Vector2(slot, height));
            card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(slot, height));
            card.cornerRadius = 16;
            var button = card.gameObject.AddComponent<Button>();
            button.targetGraphic = card;
            var picture = new GameObject("SlotImage", card.transform).AddComponent<RawImage>();
            picture.rectTransform.Place(TopCenter, new Vector2(0, -12), new Vector2(slot - 24, 170));
            picture.raycastTarget = false;
            // Created at the first slot and then reused, so the builder's rows share one
            // placeholder texture.
            picture.texture = m_TreasureSlotTexture ??= new Texture2D(4, 4, AppLook.Track) { name = "treasure-slot" };
            var label = Label(card.transform, "SlotText", "?", 20, BottomCenter, new Vector2(0, 14), new Vector2(slot - 16, 50), TextAnchor.MiddleCenter);
            label.raycastTarget = false;
            row.poiImages[i] = picture;
            row.poiText[i] = label;
            row.poiButtons[i] = button;
        }
        // Already set at this point, because the loop runs twice and fills the field in its first
        // pass.
        row.defaultTex = m_TreasureSlotTexture;
    });

    private Texture2D? m_TreasureSlotTexture;

    /// <summary>
    /// Two states driven by one bool: the drawer follows OPEN from whichever state it is in, so a
    /// toggle in the middle of a slide turns it round.
    /// </summary>
    private static AnimatorController ChestMachine(float width)
    {
        var machine = new AnimatorController("Treasure chest");
        machine.AddParameter(TreasureChestController.OPEN, AnimatorControllerParameterType.Bool);
        // With fromCurrent the slide starts where the drawer is, so reversing it causes no jump;
        // the start value given simply repeats the end. Interactable is off here, so a closed
        // drawer takes no input.
        var closed = machine.AddState(CHEST_CLOSED, new TweenClip(PanelMachines.SlideSeconds)
            .AnchoredPosition(new Vector2(width, 0), new Vector2(width, 0), Ease.OutCubic, fromCurrent: true).Interactable(false));
        var open = machine.AddState(CHEST_OPEN, new TweenClip(PanelMachines.SlideSeconds)
            .AnchoredPosition(Vector2.Zero, Vector2.Zero, Ease.OutCubic, fromCurrent: true).Interactable(true));
        machine.defaultState = closed;
        var opening = machine.AddAnyStateTransition(open);
        // OPEN stays true while the chest is open, so without this the transition would keep
        // entering the same state and restart its slide.
        opening.canTransitionToSelf = false;
        opening.AddCondition(AnimatorConditionMode.If, 0, TreasureChestController.OPEN);
        var closing = machine.AddAnyStateTransition(closed);
        closing.canTransitionToSelf = false;
        closing.AddCondition(AnimatorConditionMode.IfNot, 0, TreasureChestController.OPEN);
        return machine;
    }
}
