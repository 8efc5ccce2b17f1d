/*
 * Builds routes, themes and an app for tests, nested like the service's answers: an app holds
 * themes and a theme holds routes. Ids and coordinates come from the caller, so relations between
 * records stay visible in the test.
 */
namespace CityWalk.App.Tests.Content;

/// <summary>Small apps in the shape of the route-service answers.</summary>
internal static class Fixtures
{
    /// <summary>
    /// The starting point id is written to the route, its details and the starting point itself, so
    /// the three agree. Without a name, id 4 becomes "Route 4".
    /// </summary>
    public static RouteObject Route(int id, int startingpointId, float latitude = 52f, float longitude = 4f, string name = "") => new()
    {
        id = id,
        name = name.Length > 0 ? name : "Route " + id,
        startingpoint_id = startingpointId,
        route = new RouteDetails
        {
            startingpoint_id = startingpointId,
            startingpoint = new Startingpoint(startingpointId, latitude, longitude),
        },
    };

    public static Theme Theme(int id, string name, params RouteObject[] routes)
    {
        // The name goes on the nested details, not on the outer theme.
        var theme = new Theme { id = id, theme = new ThemeDetails { name = name } };
        theme.routes.AddRange(routes);
        return theme;
    }

    public static TovoApp App(params Theme[] themes)
    {
        var app = new TovoApp { id = 3, north_bound = 52.4f, east_bound = 4.95f, south_bound = 52.3f, west_bound = 4.85f, min_zoom = 12, max_zoom = 18, poi_marker = "http://h/marker.png" };
        app.themes.AddRange(themes);
        return app;
    }
}
