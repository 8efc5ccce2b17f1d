using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>
/// A content pack bound to the address the services listen on: every record rendered once per
/// locale with absolute URLs, ready to be written into answers.
/// </summary>
internal sealed class RouteCatalog
{
    public RouteCatalog(ContentPack pack, string origin, Func<string, string> bucketAddress)
    {
        Pack = pack;
        Origin = origin;
        var urls = PackReferences.Absolute(origin);
        Apps = new RenderedSet(pack.Apps, urls);
        Themes = new RenderedSet(pack.Themes, urls);
        Routes = new RenderedSet(pack.Routes, urls);
        StartingPoints = new RenderedSet(pack.StartingPoints, urls);
        RoutePois = new RenderedSet(pack.RoutePois, urls);
        NavPoints = new RenderedSet(pack.NavPoints, urls);
        Ar = new RenderedSet(pack.Ar, urls);
        Retailers = new RenderedSet(pack.Retailers, urls);
        AppPois = new RenderedSet(pack.AppPois, urls);
        Projects = new RenderedSet(pack.Projects, urls);

        JsonObjectView Base(PackEntry entry) => new(entry.ByLocale[pack.DefaultLocale]);
        RoutesByTheme = new RecordIndex(pack.Routes.InOrder, r => Base(r).Int("theme_id"));
        PoisByRoute = new RecordIndex(pack.RoutePois.InOrder, p => p.MetaInt("$route_id"), p => Base(p).Int("routepoi", "number"));
        NavPointsByRoute = new RecordIndex(pack.NavPoints.InOrder, n => Base(n).Int("route_id"), n => Base(n).Int("position"));

        var apps = new Dictionary<string, (int, byte[])>(StringComparer.Ordinal);
        foreach (var (identifier, record) in pack.ProjectApps)
        {
            var rendered = RenderedSet.Render(record, Shapes.ProjectApp, urls);
            rendered["bucketname"] = bucketAddress(record["bucketname"]!.GetValue<string>());
            apps[identifier] = (record["id"]!.GetValue<int>(), RenderedSet.Serialize(rendered));
        }
        ProjectApps = apps;
        EmptyArHolder = RenderedSet.Serialize(RenderedSet.Render(new JsonObject(), Shapes.ARHolder, urls));
    }

    public ContentPack Pack { get; }

    /// <summary>Scheme, host and port of the services, ending in "/".</summary>
    public string Origin { get; }

    public RenderedSet Apps { get; }
    public RenderedSet Themes { get; }
    public RenderedSet Routes { get; }
    public RenderedSet StartingPoints { get; }
    public RenderedSet RoutePois { get; }
    public RenderedSet NavPoints { get; }
    public RenderedSet Ar { get; }
    public RenderedSet Retailers { get; }
    public RenderedSet AppPois { get; }
    public RenderedSet Projects { get; }

    /// <summary>Routes by theme id, in id order.</summary>
    public RecordIndex RoutesByTheme { get; }

    /// <summary>Route POIs by route id, by number.</summary>
    public RecordIndex PoisByRoute { get; }

    /// <summary>Navigation points by route id, by position.</summary>
    public RecordIndex NavPointsByRoute { get; }

    /// <summary>Project-service app records by application identifier: (app id, answer).</summary>
    public IReadOnlyDictionary<string, (int Id, byte[] Json)> ProjectApps { get; }

    /// <summary>The answer for a POI that has no AR content.</summary>
    public byte[] EmptyArHolder { get; }
}
