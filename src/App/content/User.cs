/// <summary>A signed-in visitor; <see cref="routes"/> are the visitor's own routes.</summary>
public class User
{
    /// <summary>A stored user with this id is restored without its stored routes.</summary>
    public const int NO_ROUTES_USER_ID = int.MinValue;

    public string email = "";
    public int userid;
    public string username = "";
    public string role = "";
    public string score = "";
    public List<RouteObject> routes = new();

    public List<RouteObject> getRoutes() => routes;

    public void setRoutes(List<RouteObject> list) => routes = list;

    public bool hasRoute(RouteObject route) => routes.Any(r => r.id == route.id);
}
