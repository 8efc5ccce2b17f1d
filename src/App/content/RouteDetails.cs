using CityWalk.Platform.Json;

public class RouteDetails
{
    public int startingpoint_id;
    public int theme_id;
    public float length;
    public Startingpoint startingpoint = new();
    public string name = "";
    public string info_text = "";
    public string route_file = "";
    public bool is_treasure_hunt;
    public int status;
    public int duration;
    public float west_bound;
    public float east_bound;
    public float north_bound;
    public float south_bound;
    public string created_at = "";
    public string updated_at = "";
    [DeviceOnly] public List<(double latitude, double longitude)> routeCoordinates = new();
    public int max_zoom;
    public int min_zoom;

    public (double latitude, double longitude) getCenterPoint() =>
        MapBounds.Center(north_bound, east_bound, south_bound, west_bound);

    public int getZoomLevel() => min_zoom;

    /// <summary>Mean position of the route line; (0, 0) without a line.</summary>
    public (double latitude, double longitude) getCenterPointFromPois()
    {
        if (routeCoordinates.Count == 0)
        {
            return (0, 0);
        }
        return (routeCoordinates.Average(p => p.latitude), routeCoordinates.Average(p => p.longitude));
    }

    /// <summary>
    /// Replaces <see cref="routeCoordinates"/> with the points of a route-line file. Pairs that do not
    /// parse are skipped and reported through <paramref name="log"/>; a text without any coordinate
    /// list leaves the line as it was.
    /// </summary>
    public void fromJavaScriptString(string text, Action<string>? log = null)
    {
        var parse = RouteLineParser.Parse(text);
        foreach (var line in parse.InvalidCoordinates)
        {
            log?.Invoke(line);
        }
        if (parse.Points is not null)
        {
            routeCoordinates = parse.Points;
        }
    }
}
