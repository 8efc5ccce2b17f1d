/*
 * Builds the route side of the map scene on one canvas: a sliding bottom panel, a detail sheet,
 * the bar for route mode and a searchable route list. BuildRouteScreens creates routeDetail and
 * routeDownload first, because the four helper builders hook their buttons to them. The helpers
 * pass results on through this class's properties, so their order counts: the bottom panel must
 * exist before the detail sheet and the list use it. At run time, GameEvent assets carry project
 * toggles, route starts, colours and themes to the panels, the map controller and the container.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Events;

public sealed partial class ZoomableMapSceneBuilder
{
    /// <summary>
    /// The names down to RouteList are given to created objects, while those ending in EVENT_ASSET
    /// are keys for m_Assets.Get, so a changed key must match the asset it looks up.
    /// </summary>
    public const string ROUTE_SCREENS = "RouteScreens";
    public const string BOTTOM_PANEL = "BottomPanel";
    public const string ROUTE_DETAIL = "RouteDetail";
    public const string ROUTE_MODE_BAR = "RouteModeBar";
    public const string ROUTE_LIST = "RouteList";
    public const string START_ROUTE_EVENT_ASSET = "OnStartRoute";
    public const string ROUTE_SELECTED_EVENT_ASSET = "RouteSelected";
    public const string CHANGE_COLOR_EVENT_ASSET = "ChangeColor";
    public const string CHANGE_THEME_EVENT_ASSET = "ChangeTheme";
    public const string CHANGE_RETAILERS_FILTER_EVENT_ASSET = "ChangeRetailersFilter";

    /// <summary>
    /// Also decides how far down the panel hides: 300 plus 40 gives a y of -340.
    /// </summary>
    private const float BottomPanelHeight = 300f;
    /// <summary>
    /// The walk screens add this to their top offsets too, so a new value moves the compass, the
    /// POI sheet's content and the chest's content as well as the bar.
    /// </summary>
    private const float BarHeight = 84f;
    /// <summary>
    /// Holds the whole reference resolution; the layouts here take the width from Width.X.
    /// </summary>
    private static readonly Vector2 Width = AppLook.ReferenceResolution;

    // The panels of the scene built last.
    public BottomPanelController bottomPanel { get; private set; } = null!;
    /// <summary>
    /// Null until BuildRouteScreens has run, since null! just quiets the compiler; a later build
    /// replaces the value.
    /// </summary>
    public RouteListController routeList { get; private set; } = null!;
    public RouteDetailPanelController routeDetail { get; private set; } = null!;
    public RouteDownloadController routeDownload { get; private set; } = null!;
    /// <summary>
    /// Set by BuildTutorials, unlike its neighbours, which BuildRouteScreens and its helpers set.
    /// </summary>
    public RouteTutorialController routeTutorial { get; private set; } = null!;
    public TextController detailBody { get; private set; } = null!;

    /// <summary>
    /// Puts two controllers on the canvas object, lets the helpers build the panels, and wires the
    /// event assets last, when bottomPanel and routeList exist. m_Screens and controller must be
    /// set before the call, as both are used without a null check.
    /// </summary>
    private void BuildRouteScreens(Scene scene, List<GameObject> roots)
    {
        var canvas = ScreenCanvas(scene, ROUTE_SCREENS, 20, roots);
        var screens = canvas.gameObject;
        routeDetail = screens.AddComponent<RouteDetailPanelController>();
        // One animator on the canvas object serves these screens: its machine gets the sheet's
        // width and the bar's height, and neither the sheet nor the bar gets an animator of its
        // own.
        var detailAnimator = screens.AddComponent<Animator>();
        detailAnimator.runtimeAnimatorController = PanelMachines.RouteScreens(Width.X, BarHeight);
        routeDetail._animator = detailAnimator;
        routeDownload = screens.AddComponent<RouteDownloadController>();
        routeDownload.container = m_Container;
        routeDownload.mapController = controller;
        routeDownload.localization = m_Screens!.localization;
        routeDownload.reachability = m_Screens.reachability;
        routeDownload.applicationInfo = m_Options.applicationInfo;
        routeDownload.progressVariable = m_Screens.downloadProgress;
        // Has to be set before BuildRouteModeBar and the StartRouteListener, which both read it as
        // non-null.
        routeDownload.OnStartRoute = m_Assets.Get<GameEvent>(START_ROUTE_EVENT_ASSET);

        BuildBottomPanel(canvas.transform);
        BuildRouteDetail(canvas.transform);
        BuildRouteModeBar(canvas.transform);
        BuildRouteList(canvas.transform);

        var toggles = Listen(canvas.transform, "ProjectToggleListener", m_Assets.Get<GameEvent>(PROJECT_TOGGLE_EVENT_ASSET));
        toggles.StringResponse.AddListener(bottomPanel.OnProjectToggle);
        var started = Listen(canvas.transform, "StartRouteListener", routeDownload.OnStartRoute!);
        started.Response.AddListener(bottomPanel.OnStartRoute);
        var colors = Listen(canvas.transform, "ColorListener", m_Assets.Get<GameEvent>(CHANGE_COLOR_EVENT_ASSET));
        // A colour change reaches both the map and the route list, while a theme change goes
        // straight to the container.
        colors.StringResponse.AddListener(controller.OnColorChange);
        colors.StringResponse.AddListener(routeList.OnColorChanged);
        var themes = Listen(canvas.transform, "ThemeListener", m_Assets.Get<GameEvent>(CHANGE_THEME_EVENT_ASSET));
        themes.StringResponse.AddListener(m_Container.SetSelectedTheme);
    }

    private void BuildBottomPanel(Transform parent)
    {
        var card = UiFactory.CreateImage(parent, BOTTOM_PANEL, AppLook.Card, new Vector2(Width.X, BottomPanelHeight));
        // The start position equals the second position given to SlidePanel, so the card begins
        // where its slide leaves it when hidden; change both together, or it jumps at the first
        // slide.
        card.rectTransform.Place(BottomCenter, new Vector2(0, -BottomPanelHeight - 40), new Vector2(Width.X, BottomPanelHeight));
        card.cornerRadius = 24;
        var animator = card.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.SlidePanel(Vector2.Zero, new Vector2(0, -BottomPanelHeight - 40));
        bottomPanel = card.gameObject.AddComponent<BottomPanelController>();
        bottomPanel._animator = animator;
        bottomPanel.container = m_Container;
        bottomPanel.routeDownloadController = routeDownload;
        bottomPanel.mapController = controller;
        bottomPanel.localization = m_Screens!.localization;
        bottomPanel.contentCache = m_Screens.contentCache;

        var picture = new GameObject("RoutePicture", card.transform).AddComponent<RawImage>();
        picture.rectTransform.Place(TopLeft, new Vector2(20, -24), new Vector2(140, 140));
        picture.raycastTarget = false;
        bottomPanel.routeRawImage = picture;
        bottomPanel._title = Label(card.transform, "RouteTitle", "", 28, TopLeft, new Vector2(180, -20), new Vector2(340, 40));
        bottomPanel._body = Label(card.transform, "RouteTeaser", "", 19, TopLeft, new Vector2(180, -64), new Vector2(340, 84), color: AppLook.MutedInk);
        bottomPanel._body.ellipsis = true;
        bottomPanel._distanceWidget = Label(card.transform, "RouteDistance", "", 22, TopLeft, new Vector2(180, -156), new Vector2(56, 30));
        Unit(bottomPanel._distanceWidget);
        bottomPanel._timeWidget = Label(card.transform, "RouteDuration", "", 22, TopLeft, new Vector2(290, -156), new Vector2(50, 30));
        bottomPanel._timeUnitText = Label(card.transform, "RouteDurationUnit", "", 18, TopLeft, new Vector2(340, -158), new Vector2(120, 30),
            color: AppLook.MutedInk);

        // Both arrow buttons sit in one rect, which bottomPanel gets as a single object to switch.
        // The info button is a child of the card instead, so hiding this rect leaves it in place.
        var selection = UiFactory.CreateRect(card.transform, "RouteSelection", new Vector2(Width.X, 60));
        selection.Place(BottomCenter, new Vector2(0, 24), new Vector2(Width.X, 60));
        PlacedButton(selection, "PreviousRoute", "‹", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(60, 60), false)
            .onClick.AddListener(bottomPanel.selectPrevious);
        PlacedButton(selection, "NextRoute", "›", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(60, 60), false)
            .onClick.AddListener(bottomPanel.selectNext);
        bottomPanel._selectionButons = selection.gameObject;
        var info = TermButton(card.transform, "RouteInfoButton", "more_info", BottomCenter, new Vector2(0, 24), new Vector2(260, 60), true);
        // A pick in the route list ends in the same check, so both ways into a route go through
        // routeDownload.
        info.onClick.AddListener(routeDownload.CheckRouteCachedState);
    }

    /// <summary>
    /// Lays out the sheet, yet hands its title, distance, time and body to bottomPanel, and its
    /// progress bar and start panel to routeDownload. Both must exist already, or the assignments
    /// fail on null.
    /// </summary>
    private void BuildRouteDetail(Transform parent)
    {
        var sheet = UiFactory.CreatePanel(parent, ROUTE_DETAIL, new Color32(246, 247, 248));
        // One full width to the right puts the sheet just outside the screen until it is slid in.
        sheet.rectTransform.anchoredPosition = new Vector2(Width.X, 0);
        IconButton(sheet.transform, "DetailBackButton", "back", TopLeft, new Vector2(Margin, -Margin)).onClick.AddListener(routeDetail.OnHideRoute);
        bottomPanel._detailTitleText = Label(sheet.transform, "DetailTitle", "", 30, TopLeft, new Vector2(Margin, -90), new Vector2(500, 44));
        bottomPanel._detailDistanceWidget = Label(sheet.transform, "DetailDistance", "", 22, TopLeft, new Vector2(Margin, -140), new Vector2(56, 30));
        Unit(bottomPanel._detailDistanceWidget);
        bottomPanel._detailTimeWidget = Label(sheet.transform, "DetailDuration", "", 22, TopLeft, new Vector2(130, -140), new Vector2(50, 30));
        bottomPanel._detailTimeUnitText = Label(sheet.transform, "DetailDurationUnit", "", 18, TopLeft, new Vector2(180, -142), new Vector2(140, 30),
            color: AppLook.MutedInk);

        var body = Label(sheet.transform, "DetailBody", "", 20, TopLeft, new Vector2(Margin, -184), new Vector2(Width.X - 2 * Margin, 560));
        detailBody = body.gameObject.AddComponent<TextController>();
        detailBody.urlOpener = m_Screens!.urlOpener;
        detailBody.resolveImage = CachedPicture;
        bottomPanel._detailBodyText = detailBody;

        // The returned bar is the inner part: its parent holds the Image around it, so the parent
        // is what gets placed.
        var progress = AppLook.CreateProgressBar(sheet.transform, "DetailProgress", new Vector2(Width.X - 2 * Margin, 10));
        ((Image)progress.transform.parent!.GetComponent<Image>()!).rectTransform.Place(BottomCenter, new Vector2(0, 200), new Vector2(Width.X - 2 * Margin, 10));
        routeDownload.routeDownloadProgress = progress;
        TermButton(sheet.transform, "DownloadButton", "download_route", BottomCenter, new Vector2(0, 110), new Vector2(320, 64), true)
            .onClick.AddListener(routeDownload.StartDownloadingRoute);
        // Added after the download button and drawn over it: the panel spans 24 to 200 from the
        // bottom, the button 110 to 174. The start button lands in exactly that place, since 24
        // plus its own 86 is 110, and the delete button covers 34 to 94 below it. While the panel
        // is inactive the download button shows instead; routeDownload gets the object to switch
        // between the two.
        var start = UiFactory.CreatePanel(sheet.transform, "StartPanel", new Color32(246, 247, 248));
        start.rectTransform.Place(BottomCenter, new Vector2(0, 24), new Vector2(Width.X, 176));
        TermButton(start.transform, "StartButton", "start_route", BottomCenter, new Vector2(0, 86), new Vector2(320, 64), true)
            .onClick.AddListener(routeDownload.StartRoute);
        TermButton(start.transform, "DeleteButton", "delete_route", BottomCenter, new Vector2(0, 10), new Vector2(320, 60), false)
            .onClick.AddListener(routeDownload.OnDelete);
        start.gameObject.SetActive(false);
        routeDownload.startPanel = start.gameObject;
    }

    private void BuildRouteModeBar(Transform parent)
    {
        var bar = UiFactory.CreateImage(parent, ROUTE_MODE_BAR, AppLook.Accent, new Vector2(Width.X, BarHeight));
        // Height 84 times 1.5 puts the bar at 126 above the top edge, out of sight until it slides
        // in.
        bar.rectTransform.Place(TopCenter, new Vector2(0, BarHeight * 1.5f), new Vector2(Width.X, BarHeight));
        var title = Label(bar.transform, "RouteModeTitle", "", 24, new Vector2(0, 0.5f), new Vector2(Margin, 0), new Vector2(330, 40),
            TextAnchor.MiddleLeft, Color32.White);
        // Reads the name when the start event arrives, so the title follows the container's
        // selection at that moment; without a selected route it becomes empty.
        Listen(bar.transform, "RouteModeTitleListener", routeDownload.OnStartRoute!).Response
            .AddListener(() => title.text = m_Container.GetSelectedRoute()?.name ?? "");
        // BuildWalkScreens looks this button up by its object name and replaces the handler given
        // here, so the name must stay the same in both places.
        TermButton(bar.transform, "StopRouteButton", "stop_route", new Vector2(1, 0.5f), new Vector2(-Margin, 0), new Vector2(150, 52), false)
            .onClick.AddListener(() =>
            {
                routeDetail.OnHideRouteMap();
                routeDetail.OnHideRoute();
                controller.OnGlobalInit();
            });
    }

    /// <summary>
    /// Needs bottomPanel and routeDownload from the earlier steps. Search input goes to routeList
    /// on each change, and the routeSelected event closes the sheet before it checks the route's
    /// cached state.
    /// </summary>
    private void BuildRouteList(Transform parent)
    {
        var sheet = UiFactory.CreatePanel(parent, ROUTE_LIST, new Color32(246, 247, 248));
        var search = Field(sheet.transform, "RouteSearch", m_Screens!.localization.GetTranslation("search_route"), ContentType.Standard, new Vector2(-30, -Margin), Width.X - 120);
        IconButton(sheet.transform, "RouteListClose", "close", new Vector2(1, 1), new Vector2(-Margin, -Margin))
            .onClick.AddListener(() => sheet.gameObject.SetActive(false));
        var content = ScrollList(sheet.transform, "RouteEntries", 92);
        routeList = sheet.gameObject.AddComponent<RouteListController>();
        routeList.container = m_Container;
        routeList.buttonParent = content;
        routeList.buttonTemplate = EntryTemplate("RouteEntry", Width.X - 32, 64);
        routeList.controller = bottomPanel;
        routeList.routeSelected = m_Assets.Get<GameEvent>(ROUTE_SELECTED_EVENT_ASSET);
        search.onValueChanged.AddListener(routeList.OnInputChanged);
        var selected = Listen(sheet.transform, "RouteSelectedListener", routeList.routeSelected);
        selected.Response.AddListener(() =>
        {
            sheet.gameObject.SetActive(false);
            routeDownload.CheckRouteCachedState();
        });
        // Hidden once everything on it is wired; the close button and a selection bring it back to
        // this state.
        sheet.gameObject.SetActive(false);
    }

    /// <summary>"km" just right of a distance, shown and hidden with it.</summary>
    private static void Unit(Text distance)
    {
        // In the bottom panel the distance starts at 180 and is 56 wide, so with a gap of 4 the
        // unit covers 240 to 280 and ends before the duration at 290.
        var unit = AppLook.CreateLabel(distance.transform, "Unit", "km", 18, AppLook.MutedInk, TextAnchor.UpperLeft, new Vector2(40, 30));
        var rect = unit.rectTransform;
        // Anchoring to the label's right edge, with the unit's own left edge as pivot, makes the
        // offset a gap after the label's box, not after its text.
        rect.anchorMin = rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0, 1);
        rect.anchoredPosition = new Vector2(4, -2);
        rect.sizeDelta = new Vector2(40, 30);
    }
}
