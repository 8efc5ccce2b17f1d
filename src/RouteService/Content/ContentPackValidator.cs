/*
 * Cross-checks a loaded pack: the ids its records use to point at each other, and the lists that
 * must stay empty because their content has its own file. Validate walks the sets one after
 * another, taking plain fields from the default-locale record and "$" keys from the entry's
 * metadata, so an id that differs in another locale is not looked at. Each problem goes to the
 * m_Error callback and the walk carries on, so one run can report several. In many of the links 0
 * means no link.
 */
using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>Checks the links between records: every id a record names must exist.</summary>
internal sealed class ContentPackValidator
{
    private readonly ContentPack m_Pack;
    private readonly Action<string> m_Error;

    public ContentPackValidator(ContentPack pack, Action<string> error)
    {
        m_Pack = pack;
        m_Error = error;
    }

    /// <summary>
    /// The indexer throws if an entry has no record for the default locale, so that record must
    /// exist before Validate runs.
    /// </summary>
    private JsonObject Base(PackEntry entry) => entry.ByLocale[m_Pack.DefaultLocale];

    /// <summary>
    /// A missing node, a missing key and a JSON null all read as 0; a value that is not an int
    /// throws.
    /// </summary>
    private static int Int(JsonNode? node, string key) => node?[key]?.GetValue<int>() ?? 0;

    public void Validate()
    {
        // Ordinal, so ids that differ only in case count as different; of two equal ids, the later
        // app in id order is reported.
        var bundleIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var app in m_Pack.Apps.InOrder)
        {
            var record = Base(app)["app"]!;
            var bundleId = record["bundle_id"]!.GetValue<string>();
            if (bundleId.Length == 0)
                m_Error($"apps.json: {app.Key}: app.bundle_id is required");
            else if (!bundleIds.Add(bundleId))
                m_Error($"apps.json: {app.Key}: bundle_id '{bundleId}' is used by two apps");
            // Normalizing turns an absent list into an empty one, so a count above 0 means the
            // pack supplied entries here.
            if (record["themes"]!.AsArray().Count > 0 || record["retailers"]!.AsArray().Count > 0)
                m_Error($"apps.json: {app.Key}: leave app.themes and app.retailers out (they have their own files)");
        }

        foreach (var theme in m_Pack.Themes.InOrder)
        {
            RequireApp(theme, "themes.json");
            if (Base(theme)["routes"]!.AsArray().Count > 0)
                m_Error($"themes.json: {theme.Key}: leave routes out (routes.json links them by theme_id)");
        }

        var seeded = m_Pack.Accounts.Select(a => a.UserId).ToHashSet();
        foreach (var route in m_Pack.Routes.InOrder)
        {
            var record = Base(route);
            // 0 has no exemption here: a route without theme_id reads as 0 and is reported unless
            // a theme 0 exists.
            var themeId = Int(record, "theme_id");
            if (!m_Pack.Themes.ById.ContainsKey(themeId))
                m_Error($"routes.json: {route.Key}: theme_id {themeId} is not a theme of themes.json");
            if (record["routepois"]!.AsArray().Count > 0 || record["navigation_points"]!.AsArray().Count > 0)
                m_Error($"routes.json: {route.Key}: leave routepois and navigation_points out (they have their own files)");
            // An absent $owner gives null and skips the check, while an $owner of 0 is looked up
            // like other numbers.
            if (route.MetaInt("$owner") is { } owner && !seeded.Contains(owner))
                m_Error($"routes.json: {route.Key}: $owner {owner} is not a user of accounts.json");
            RequireStartingPoint(Int(record, "startingpoint_id"), $"routes.json: {route.Key}: startingpoint_id");
            RequireStartingPoint(Int(record["route"], "startingpoint_id"), $"routes.json: {route.Key}: route.startingpoint_id");
        }

        foreach (var poi in m_Pack.RoutePois.InOrder)
        {
            var routeId = poi.MetaInt("$route_id") ?? 0;
            if (routeId != 0 && !m_Pack.Routes.ById.ContainsKey(routeId))
                m_Error($"routepois.json: {poi.Key}: $route_id {routeId} is not a route of routes.json");
        }

        foreach (var nav in m_Pack.NavPoints.InOrder)
        {
            var record = Base(nav);
            // A navigation point must have a route, so 0 is looked up too; its POI link below may
            // be 0.
            var routeId = Int(record, "route_id");
            if (!m_Pack.Routes.ById.ContainsKey(routeId))
                m_Error($"navpoints.json: {nav.Key}: route_id {routeId} is not a route of routes.json");
            var poiId = Int(record, "route_poi_id");
            if (poiId != 0 && !m_Pack.RoutePois.ById.ContainsKey(poiId))
                m_Error($"navpoints.json: {nav.Key}: route_poi_id {poiId} is not a POI of routepois.json");
        }

        foreach (var ar in m_Pack.Ar.InOrder)
        {
            // The AR record's own id is the id of its POI, so there is no separate link field to
            // read.
            if (!m_Pack.RoutePois.ById.ContainsKey(ar.Id))
                m_Error($"ar.json: {ar.Key}: not a POI of routepois.json");
        }

        foreach (var retailer in m_Pack.Retailers.InOrder)
            RequireApp(retailer, "retailers.json");
        foreach (var poi in m_Pack.AppPois.InOrder)
            RequireApp(poi, "apppois.json");

        var projectAppIds = new HashSet<int>();
        foreach (var (identifier, app) in m_Pack.ProjectApps)
        {
            // Gathered in full before the projects are walked, because their $app_id points at
            // these ids and not at the identifiers that key ProjectApps.
            projectAppIds.Add(Int(app, "id"));
            var bucket = app["bucketname"]!.GetValue<string>();
            if (!m_Pack.BucketNames.Contains(bucket))
                m_Error($"project/apps.json: {identifier}: bucketname '{bucket}' is not a folder under bucket/");
            if (app["projects"]!.AsArray().Count > 0)
                m_Error($"project/apps.json: {identifier}: leave projects out (they are in project/projects.json)");
        }
        foreach (var project in m_Pack.Projects.InOrder)
        {
            var appId = project.MetaInt("$app_id") ?? 0;
            if (appId != 0 && !projectAppIds.Contains(appId))
                m_Error($"project/projects.json: {project.Key}: $app_id {appId} is not an app of project/apps.json");
        }

        foreach (var routeId in m_Pack.RouteLines.Keys)
        {
            if (!m_Pack.Routes.ById.ContainsKey(routeId))
                m_Error($"route_lines.json: {routeId} is not a route of routes.json");
        }
    }

    private void RequireApp(PackEntry entry, string file)
    {
        var appId = entry.MetaInt("$app_id") ?? 0;
        if (appId != 0 && !m_Pack.Apps.ById.ContainsKey(appId))
            m_Error($"{file}: {entry.Key}: $app_id {appId} is not an app of apps.json");
    }

    /// <summary>
    /// The id is appended to where, which therefore ends in the field name: "routes.json: r1:
    /// startingpoint_id" with id 12 reports "... startingpoint_id 12 is not a starting point ...".
    /// </summary>
    private void RequireStartingPoint(int id, string where)
    {
        if (id != 0 && !m_Pack.StartingPoints.ById.ContainsKey(id))
            m_Error($"{where} {id} is not a starting point of startingpoints.json");
    }
}
