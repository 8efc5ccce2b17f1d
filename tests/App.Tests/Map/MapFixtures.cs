/*
 * Composes the app and route data from which the map tests start. ThreeAndOne gives the offer that
 * the overview shows. RouteWithPois gives a route that is added to no app; a test hands it to the
 * controller itself.
 */
using CityWalk.App.Tests.Content;

namespace CityWalk.App.Tests.Map;

/// <summary>Apps with starting points and routes around Amsterdam.</summary>
internal static class MapFixtures
{
    // Starting point 7 is used by three routes over two themes, 8 by one.
    public static TovoApp ThreeAndOne(string poiMarker = "") => WithMarker(Fixtures.App(
        Fixtures.Theme(1, "Centrum",
            Fixtures.Route(11, 7, 52.3731f, 4.8926f),
            Fixtures.Route(12, 7, 52.3731f, 4.8926f),
            Fixtures.Route(13, 8, 52.3600f, 4.8850f)),
        Fixtures.Theme(2, "Haven",
            Fixtures.Route(21, 7, 52.3731f, 4.8926f))), poiMarker);

    /// <summary>
    /// The route starts at point 7. A tuple becomes both a POI and a corner of the line, in
    /// argument order, so three POIs give a line of three positions.
    /// </summary>
    public static RouteObject RouteWithPois(int id, params (int poiId, int number, double latitude, double longitude)[] pois)
    {
        var route = Fixtures.Route(id, 7, 52.3731f, 4.8926f);
        foreach (var (poiId, number, latitude, longitude) in pois)
        {
            route.routepois.Add(new Routepoi { id = poiId, number = number, latitude = latitude, longitude = longitude });
            route.route.routeCoordinates.Add((latitude, longitude));
        }
        return route;
    }

    private static TovoApp WithMarker(TovoApp app, string poiMarker)
    {
        app.poi_marker = poiMarker;
        // Sets the overview zoom to 14, the level from which the zoom tests reason.
        app.min_zoom = 14;
        return app;
    }
}
