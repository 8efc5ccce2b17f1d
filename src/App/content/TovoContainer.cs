using System.Collections.ObjectModel;
using System.Numerics;
using CityWalk.Engine.Assets;

/// <summary>
/// The one shared data asset through which every screen reads the loaded content. It holds
/// references to the records it is given and copies none of them. Main thread only.
/// </summary>
public class TovoContainer : DataAsset
{
    public const string MY_ROUTES = "my_routes";
    public const string ALL_ROUTES = "all_routes";

    /// <summary>Setting of the asset: the colour used where no theme colour applies (RGBA, 0–1).</summary>
    public Vector4 defaultColor = Vector4.One;

    public List<Theme> themes { get; private set; } = new();
    public float north_bound { get; private set; }
    public float east_bound { get; private set; }
    public float west_bound { get; private set; }
    public float south_bound { get; private set; }
    public int max_zoom { get; private set; }
    public int min_zoom { get; private set; }
    public User? u { get; private set; }
    public List<Tutorial> tutorials { get; private set; } = new();
    public List<AppLanguage> languages { get; private set; } = new();
    public List<RetailerHolder> retailers { get; private set; } = new();

    /// <summary>The routes currently offered; observers hear of every clear (a reset) and every added route.</summary>
    public ObservableCollection<RouteObject> selectedRoutes { get; private set; } = new();

    public RouteObject? selectedRoute { get; private set; }
    public string poi_marker { get; private set; } = "";
    public TovoApp serverApp { get; private set; } = new();

    /// <summary>
    /// Takes over a freshly loaded app. The offered routes become a new list with every route, so
    /// observers of the previous run's list hear nothing; screens subscribe when their scene loads.
    /// </summary>
    public void fromTovoApp(TovoApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        serverApp = app;
        themes = app.themes;
        tutorials = app.tutorials;
        retailers = app.retailers;
        languages = app.app_languages;
        north_bound = app.north_bound;
        east_bound = app.east_bound;
        west_bound = app.west_bound;
        south_bound = app.south_bound;
        max_zoom = app.max_zoom;
        min_zoom = app.min_zoom;
        poi_marker = app.poi_marker;
        selectedRoutes = new ObservableCollection<RouteObject>(getAllRoutes());
    }

    /// <summary>The routes of all themes, theme by theme; a route in two themes appears twice.</summary>
    public List<RouteObject> getAllRoutes() => themes.SelectMany(t => t.routes).ToList();

    /// <summary>One starting point per distinct <c>startingpoint_id</c>, taken from the first route with that id.</summary>
    public List<Startingpoint> getAllStartingPoints()
    {
        var points = new List<Startingpoint>();
        var seen = new HashSet<int>();
        foreach (var route in getAllRoutes())
        {
            if (seen.Add(route.route.startingpoint_id))
            {
                points.Add(route.route.startingpoint);
            }
        }
        return points;
    }

    /// <summary>How many routes start at each <c>startingpoint_id</c>, counted as <see cref="routesWithStartingpoint"/> would.</summary>
    public Dictionary<int, int> routeCountsByStartingpoint()
    {
        var counts = new Dictionary<int, int>();
        foreach (var route in getAllRoutes())
        {
            counts[route.route.startingpoint_id] = counts.GetValueOrDefault(route.route.startingpoint_id) + 1;
        }
        return counts;
    }

    public List<RouteObject> routesWithStartingpoint(Startingpoint sp) =>
        getAllRoutes().Where(r => r.route.startingpoint_id == sp.id).ToList();

    /// <summary>Mean of the starting points, in 32-bit floats like the points; (0, 0) without any.</summary>
    public (double latitude, double longitude) getCenterPoint()
    {
        var points = getAllStartingPoints();
        if (points.Count == 0)
        {
            return (0, 0);
        }
        float latitude = 0f, longitude = 0f;
        foreach (var p in points)
        {
            latitude += p.latitude;
            longitude += p.longitude;
        }
        return (latitude / points.Count, longitude / points.Count);
    }

    public int getZoomLevel() => min_zoom;

    public float getBound(Bound b) => b switch
    {
        Bound.North => north_bound,
        Bound.East => east_bound,
        Bound.South => south_bound,
        Bound.West => west_bound,
        _ => 0f,
    };

    public string getPoiMarker() => poi_marker;

    public void setUser(User? user) => u = user;

    public User? getUser() => u;

    public List<AppLanguage> getLanguages() => languages;

    public List<Tutorial> GetTutorials() => tutorials;

    public List<RetailerHolder> getRetailers() => retailers;

    public List<Theme> getThemes() => themes;

    public ObservableCollection<RouteObject> getRoutesObservable() => selectedRoutes;

    /// <summary>
    /// Narrows the offered routes: "my_routes" (exact) to the signed-in user's routes, "all_routes"
    /// (exact) to every route, then — in every case — a theme of that name (any case) to its routes.
    /// </summary>
    public void SetSelectedTheme(string themeName)
    {
        if (themeName == MY_ROUTES)
        {
            if (u is null)
            {
                return;
            }
            var all = getAllRoutes();
            selectedRoutes.Clear();
            foreach (var own in u.routes)
            {
                // A route of the user that this app does not offer has nothing to show.
                if (all.FirstOrDefault(r => r.id == own.id) is { } route)
                {
                    selectedRoutes.Add(route);
                }
            }
        }
        else if (themeName == ALL_ROUTES)
        {
            Replace(getAllRoutes());
        }

        if (themes.FirstOrDefault(t => string.Equals(t.theme.name, themeName, StringComparison.OrdinalIgnoreCase)) is { } theme)
        {
            Replace(theme.routes);
        }
    }

    public void SetSelectedRoute(RouteObject? route) => selectedRoute = route;

    public RouteObject? GetSelectedRoute() => selectedRoute;

    private void Replace(IEnumerable<RouteObject> routes)
    {
        selectedRoutes.Clear();
        foreach (var route in routes)
        {
            selectedRoutes.Add(route);
        }
    }
}
