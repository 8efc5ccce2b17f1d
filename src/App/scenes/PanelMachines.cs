using System.Numerics;
using CityWalk.Engine.Animation;

/// <summary>
/// The state machines of the map scene's panels, on the animator parameter names the panel
/// controllers set. Each state slides the panels it names into place from wherever they are.
/// </summary>
public static class PanelMachines
{
    public const float SlideSeconds = 0.3f;

    public const string OVERVIEW = "Overview";
    public const string ROUTE_DETAILS = "RouteDetails";
    public const string ROUTE_MAP = "RouteMap";

    public const string MENU_CLOSED = "Closed";
    public const string MENU_OPEN = "Open";
    public const string MENU_INTERMEDIARY = "Intermediary";
    public const string MENU_DETAIL = "Detail";

    /// <summary>
    /// The route screens: the detail screen (child "RouteDetail") slides in from the right while
    /// "ShowRouteDetails" holds; in route mode ("ShowRouteMap") it gives way to the route bar
    /// (child "RouteModeBar") at the top.
    /// </summary>
    public static AnimatorController RouteScreens(float width, float barHeight)
    {
        var controller = new AnimatorController("Route screens");
        var detailIn = Vector2.Zero;
        var detailOut = new Vector2(width, 0);
        var barIn = Vector2.Zero;
        var barOut = new Vector2(0, barHeight * 1.5f);
        var overview = controller.AddState(OVERVIEW, Clip(("RouteDetail", detailOut), ("RouteModeBar", barOut)));
        var details = controller.AddState(ROUTE_DETAILS, Clip(("RouteDetail", detailIn), ("RouteModeBar", barOut)));
        var map = controller.AddState(ROUTE_MAP, Clip(("RouteDetail", detailOut), ("RouteModeBar", barIn)));
        controller.defaultState = overview;
        foreach (var parameter in new[] { RouteDetailPanelController.SHOW_ROUTE_DETAILS, RouteDetailPanelController.SHOW_ROUTE_MAP,
                     RouteDetailPanelController.SHOW_POI_DETAILS })
        {
            controller.AddParameter(parameter, AnimatorControllerParameterType.Bool);
        }
        Enter(controller, map, (RouteDetailPanelController.SHOW_ROUTE_MAP, true));
        Enter(controller, details, (RouteDetailPanelController.SHOW_ROUTE_MAP, false), (RouteDetailPanelController.SHOW_ROUTE_DETAILS, true));
        Enter(controller, overview, (RouteDetailPanelController.SHOW_ROUTE_MAP, false), (RouteDetailPanelController.SHOW_ROUTE_DETAILS, false));
        return controller;
    }

    /// <summary>
    /// The side menu: "MenuPanel" slides in from the left while it is open, a sub-page
    /// ("Intermediary") over it while "ShowRouteMap" holds, and a detail page ("Detail") over that
    /// while "ShowPoiDetails" holds.
    /// </summary>
    public static AnimatorController Menu(float width)
    {
        var controller = new AnimatorController("Side menu");
        var shown = Vector2.Zero;
        var hidden = new Vector2(-width, 0);
        var closed = controller.AddState(MENU_CLOSED, Clip(("MenuPanel", hidden), ("Intermediary", hidden), ("Detail", hidden)));
        var open = controller.AddState(MENU_OPEN, Clip(("MenuPanel", shown), ("Intermediary", hidden), ("Detail", hidden)));
        var intermediary = controller.AddState(MENU_INTERMEDIARY, Clip(("MenuPanel", shown), ("Intermediary", shown), ("Detail", hidden)));
        var detail = controller.AddState(MENU_DETAIL, Clip(("MenuPanel", shown), ("Intermediary", shown), ("Detail", shown)));
        controller.defaultState = closed;
        foreach (var parameter in new[] { MenuPanelController.SHOW_MENU, MenuPanelController.SHOW_INTERMEDIARY, MenuPanelController.SHOW_DETAIL })
        {
            controller.AddParameter(parameter, AnimatorControllerParameterType.Bool);
        }
        Enter(controller, closed, (MenuPanelController.SHOW_MENU, false));
        Enter(controller, detail, (MenuPanelController.SHOW_MENU, true), (MenuPanelController.SHOW_DETAIL, true));
        Enter(controller, intermediary, (MenuPanelController.SHOW_MENU, true), (MenuPanelController.SHOW_INTERMEDIARY, true),
            (MenuPanelController.SHOW_DETAIL, false));
        Enter(controller, open, (MenuPanelController.SHOW_MENU, true), (MenuPanelController.SHOW_INTERMEDIARY, false),
            (MenuPanelController.SHOW_DETAIL, false));
        return controller;
    }

    /// <summary>A drop-down list that fades in on "Open" and out on "Close", closed at first.</summary>
    public static AnimatorController Dropdown() =>
        AnimatorPresets.Fade(0.15f, DropdownController.OPEN, DropdownController.CLOSE);

    private static TweenClip Clip(params (string path, Vector2 position)[] panels)
    {
        var clip = new TweenClip(SlideSeconds);
        foreach (var (path, position) in panels)
        {
            clip.AnchoredPosition(position, position, Ease.OutCubic, path, fromCurrent: true);
        }
        return clip;
    }

    private static void Enter(AnimatorController controller, AnimatorState state, params (string parameter, bool value)[] conditions)
    {
        var transition = controller.AddAnyStateTransition(state);
        transition.canTransitionToSelf = false;
        foreach (var (parameter, value) in conditions)
        {
            transition.AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, parameter);
        }
    }
}
