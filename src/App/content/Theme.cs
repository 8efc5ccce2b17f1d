/// <summary>
/// Pairs a theme's details with the routes that TovoContainer offers.
/// </summary>
public class Theme
{
    public int id;
    public ThemeDetails theme = new();
    public List<RouteObject> routes = new();
}
