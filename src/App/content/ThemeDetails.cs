/// <summary>
/// Describes a theme's map area, its centre derived from the bounds.
/// </summary>
public class ThemeDetails
{
    public string name = "";
    public string color = "";
    public float west_bound;
    public float east_bound;
    public float north_bound;
    public float south_bound;
    public int max_zoom;
    public int min_zoom;

    /// <summary>
    /// Arguments go north, east, south, west; swapped floats would still compile.
    /// </summary>
    public (double latitude, double longitude) getCenterPoint() =>
        MapBounds.Center(north_bound, east_bound, south_bound, west_bound);

    public int getZoomLevel() => min_zoom;
}
