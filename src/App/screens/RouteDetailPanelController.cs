using CityWalk.Engine;
using CityWalk.Engine.Animation;

/// <summary>
/// The route screens' state machine: the route detail screen ("ShowRouteDetails"), route mode on
/// the map ("ShowRouteMap") and the POI detail panel ("ShowPoiDetails").
/// </summary>
public class RouteDetailPanelController : Behaviour
{
    public const string SHOW_ROUTE_DETAILS = "ShowRouteDetails";
    public const string SHOW_ROUTE_MAP = "ShowRouteMap";
    public const string SHOW_POI_DETAILS = "ShowPoiDetails";

    public Animator? _animator;

    protected override void Awake() => _animator ??= GetComponent<Animator>();

    public void OnShowRoute() => _animator?.SetBool(SHOW_ROUTE_DETAILS, true);

    public void OnHideRoute() => _animator?.SetBool(SHOW_ROUTE_DETAILS, false);

    public void OnShowRouteMap() => _animator?.SetBool(SHOW_ROUTE_MAP, true);

    public void OnHideRouteMap() => _animator?.SetBool(SHOW_ROUTE_MAP, false);

    public void OnShowPoiDetails() => _animator?.SetBool(SHOW_POI_DETAILS, true);

    public void OnHidePoiDetails() => _animator?.SetBool(SHOW_POI_DETAILS, false);

    public void OnTogglePoiDetails() => _animator?.SetBool(SHOW_POI_DETAILS, !(_animator?.GetBool(SHOW_POI_DETAILS) ?? false));

    /// <summary>Animation callbacks the screens' machine may call; the detail panel needs nothing then.</summary>
    public void OnIntermediaryClosed()
    {
    }

    public void OnDetailClosed()
    {
    }
}
