using CityWalk.Engine.Device;

namespace CityWalk.Simulation;

/// <summary>
/// What F5 walks in the window: a GPX track given on the command line; else, while a route is
/// walked, its navigation points in order on a treasure hunt or its line otherwise; else nothing
/// (the simulator's own loop).
/// </summary>
public sealed class RouteWalk(Func<RouteObject?> startedRoute, IReadOnlyList<GeoPoint>? track = null)
{
    public IReadOnlyList<GeoPoint>? Path()
    {
        if (track is { Count: > 0 })
        {
            return track;
        }
        if (startedRoute() is not { } route)
        {
            return null;
        }
        var points = route.route.is_treasure_hunt
            ? route.navigation_points.OrderBy(p => p.position).Select(p => new GeoPoint(p.latitude, p.longitude))
            : route.route.routeCoordinates.Select(p => new GeoPoint(p.latitude, p.longitude));
        var path = points.ToList();
        return path.Count > 0 ? path : null;
    }
}
