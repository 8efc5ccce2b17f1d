/// <summary>
/// Wraps a list of routes that starts empty, not null.
/// </summary>
public class RouteHolder
{
    public List<RouteObject> routes = new();
}
