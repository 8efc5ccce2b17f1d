/// <summary>
/// Wraps the POI holders, each keeping a POI's images beside it.
/// </summary>
public class RoutepoisRoot
{
    public List<RoutepoiHolder> routepois = new();
}
