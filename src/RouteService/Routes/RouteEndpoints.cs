/*
 * Answers the app's read requests for route content from a catalog of records already rendered per
 * locale. Map registers one handler per name, and each request passes the token guard before a
 * handler receives the catalog. A handler checks its ids first, then picks the locale, filters
 * entries by metadata or an index, and passes the stored JSON to JsonAnswer. Apart from the
 * account lookup in RoutesForUser, the handlers work only on the catalog they are given and change
 * nothing.
 */
using CityWalk.RouteService.Accounts;
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CityWalk.RouteService.Routes;

/// <summary>
/// The query-string requests of the route service under "/v2/". Unknown ids answer 400 (the app
/// stores that as an empty record); a malformed parameter is a 400 as well.
/// </summary>
internal sealed class RouteEndpoints
{
    public const string BasePath = "/v2/";

    private readonly ServiceState m_State;
    private readonly AccountStore m_Accounts;

    private RouteEndpoints(ServiceState state, AccountStore accounts)
    {
        m_State = state;
        m_Accounts = accounts;
    }

    public static void Map(IEndpointRouteBuilder app, ServiceState state, AccountStore accounts, AccessTokens tokens)
    {
        var endpoints = new RouteEndpoints(state, accounts);
        // The guard is the outermost wrapper, so a request without an accepted token is refused
        // before the handler's parameter checks run and learns nothing about which ids exist. HEAD
        // shares the handler with GET; JsonAnswer leaves out the body.
        void Get(string name, Func<HttpContext, RouteCatalog, Task> handler) =>
            app.MapMethods(BasePath + name, [HttpMethods.Get, HttpMethods.Head], tokens.Guard(state.WithCatalog(handler)));

        Get("appid", endpoints.App);
        Get("themesforapp", endpoints.ThemesForApp);
        Get("routesfortheme", endpoints.RoutesForTheme);
        Get("getstartingpoint", endpoints.StartingPoint);
        Get("retailersforapp", endpoints.RetailersForApp);
        Get("poisforroute", endpoints.PoisForRoute);
        Get("navpointsforroute", endpoints.NavPointsForRoute);
        Get("getar", endpoints.ArForPoi);
        Get("poisforapp", endpoints.PoisForApp);
        Get("routesforuser", endpoints.RoutesForUser);
    }

    /// <summary>
    /// A missing "locale" parameter reaches ResolveLocale as empty text, so the pack decides the
    /// fallback and the handlers need no check of their own.
    /// </summary>
    private static string Locale(HttpContext context, RouteCatalog catalog) =>
        catalog.Pack.ResolveLocale(RequestQuery.Text(context, "locale"));

    private static Task BadRequest(HttpContext context, string message) =>
        JsonAnswer.Error(context, StatusCodes.Status400BadRequest, message);

    /// <summary>
    /// Metadata is read from the default-locale rendering, so finding an app by its bundle id does
    /// not depend on the locale the request asks for.
    /// </summary>
    private JsonObjectView Base(PackEntry entry) => new(entry.ByLocale[m_State.Pack.DefaultLocale]);

    private Task App(HttpContext context, RouteCatalog catalog)
    {
        var bundleId = RequestQuery.Text(context, "bundle_id");
        // The comparison is exact and case-sensitive, and the first match in pack order wins. Only
        // the answer itself uses the requested locale.
        var app = catalog.Apps.Set.InOrder.FirstOrDefault(e => Base(e).Text("app", "bundle_id") == bundleId);
        return app is null
            ? BadRequest(context, "app not found")
            : JsonAnswer.Raw(context, catalog.Apps.Get(app, Locale(context, catalog)));
    }

    /// <summary>
    /// False covers a missing, non-numeric and unknown app_id alike, so callers give one message
    /// for all three. Use appId only after a true result.
    /// </summary>
    private bool TryApp(HttpContext context, RouteCatalog catalog, out int appId) =>
        RequestQuery.TryInt(context, "app_id", out appId) && catalog.Apps.Set.ById.ContainsKey(appId);

    private Task ThemesForApp(HttpContext context, RouteCatalog catalog)
    {
        if (!TryApp(context, catalog, out var appId))
            return BadRequest(context, "app not found");
        // An absent user_id and user_id=0 both give a null user and pass, leaving IsVisibleTo to
        // decide what someone not signed in may see. Text such as "abc" is refused.
        if (!RequestQuery.TryUserId(context, out var userId))
            return BadRequest(context, "user_id must be a number");
        var locale = Locale(context, catalog);
        // The query is lazy: it runs while JsonAnswer.List writes the array, which keeps pack
        // order. An app without visible themes gets an empty list, not an error.
        var themes = catalog.Themes.Set.InOrder
            .Where(t => t.MetaInt("$app_id") == appId && t.IsVisibleTo(userId))
            .Select(t => catalog.Themes.Get(t, locale));
        return JsonAnswer.List(context, "themes", themes);
    }

    private Task RoutesForTheme(HttpContext context, RouteCatalog catalog)
    {
        if (!RequestQuery.TryInt(context, "theme_id", out var themeId))
            return BadRequest(context, "theme_id must be a number");
        if (!RequestQuery.TryUserId(context, out var userId))
            return BadRequest(context, "user_id must be a number");
        // A theme hidden from this user gets the same answer as an unknown id, so the reply does
        // not reveal that it exists.
        if (!catalog.Themes.Set.ById.TryGetValue(themeId, out var theme) || !theme.IsVisibleTo(userId))
            return BadRequest(context, "theme not found");
        var locale = Locale(context, catalog);
        // Visibility is tested again per route, since a visible theme may hold routes this user
        // may not see. Dropping this filter would list them.
        var routes = catalog.RoutesByTheme.Of(themeId)
            .Where(r => r.IsVisibleTo(userId))
            .Select(r => catalog.Routes.Get(r, locale));
        return JsonAnswer.List(context, "routes", routes);
    }

    private Task StartingPoint(HttpContext context, RouteCatalog catalog)
    {
        if (!RequestQuery.TryInt(context, "id", out var id) || !catalog.StartingPoints.Set.ById.TryGetValue(id, out var point))
            return BadRequest(context, "starting point not found");
        var json = catalog.StartingPoints.Get(point, Locale(context, catalog));
        // The stored record is wrapped rather than sent bare: id=7 gives
        // {"id":7,"startingpoint":{...}}, with the record's bytes inserted unchanged.
        return JsonAnswer.Raw(context, JsonAnswer.Build(writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", id);
            writer.WritePropertyName("startingpoint");
            writer.WriteRawValue(json, skipInputValidation: true);
            writer.WriteEndObject();
        }));
    }

    private Task RetailersForApp(HttpContext context, RouteCatalog catalog)
    {
        if (!TryApp(context, catalog, out var appId))
            return BadRequest(context, "app not found");
        var locale = Locale(context, catalog);
        return JsonAnswer.List(context, "retailers", catalog.Retailers.Set.InOrder
            .Where(r => r.MetaInt("$app_id") == appId)
            .Select(r => catalog.Retailers.Get(r, locale)));
    }

    private Task PoisForRoute(HttpContext context, RouteCatalog catalog)
    {
        // Checking the id against the route set first keeps an unknown route (400) apart from a
        // known one that merely has no POIs.
        if (!RequestQuery.TryInt(context, "route_id", out var routeId) || !catalog.Routes.Set.ById.ContainsKey(routeId))
            return BadRequest(context, "route not found");
        var locale = Locale(context, catalog);
        return JsonAnswer.List(context, "routepois", catalog.PoisByRoute.Of(routeId)
            .Select(p => catalog.RoutePois.Get(p, locale)));
    }

    private Task NavPointsForRoute(HttpContext context, RouteCatalog catalog)
    {
        if (!RequestQuery.TryInt(context, "route_id", out var routeId) || !catalog.Routes.Set.ById.ContainsKey(routeId))
            return BadRequest(context, "route not found");
        var locale = Locale(context, catalog);
        // Points go out in the order the index holds them; nothing here sorts them, so any order
        // the app relies on must come from the catalog.
        return JsonAnswer.List(context, "navigation_points", catalog.NavPointsByRoute.Of(routeId)
            .Select(n => catalog.NavPoints.Get(n, locale)));
    }

    private Task ArForPoi(HttpContext context, RouteCatalog catalog)
    {
        if (!RequestQuery.TryInt(context, "route_poi_id", out var poiId) || !catalog.RoutePois.Set.ById.ContainsKey(poiId))
            return BadRequest(context, "POI not found");
        // AR records are keyed by the POI's own id. A known POI without one is a normal case and
        // gets the catalog's empty holder with status 200; only an unknown POI is a 400.
        return JsonAnswer.Raw(context, catalog.Ar.Set.ById.TryGetValue(poiId, out var ar)
            ? catalog.Ar.Get(ar, Locale(context, catalog))
            : catalog.EmptyArHolder);
    }

    private Task PoisForApp(HttpContext context, RouteCatalog catalog)
    {
        if (!TryApp(context, catalog, out var appId))
            return BadRequest(context, "app not found");
        var locale = Locale(context, catalog);
        return JsonAnswer.List(context, "pois", catalog.AppPois.Set.InOrder
            .Where(p => p.MetaInt("$app_id") == appId)
            .Select(p => catalog.AppPois.Get(p, locale)));
    }

    private async Task RoutesForUser(HttpContext context, RouteCatalog catalog)
    {
        // The order matters: the text is parsed, then a null user is ruled out, and only then is
        // the account store asked. For user_id=0 parsing succeeds with null, so the answer is
        // "user not found" without a lookup.
        if (!RequestQuery.TryUserId(context, out var userId) || userId is not { } id || await m_Accounts.FindByIdAsync(id) is null)
        {
            await BadRequest(context, "user not found");
            return;
        }
        var locale = Locale(context, catalog);
        // Routes are chosen by their "$owner" metadata across all themes. An existing account that
        // owns none gets an empty list.
        await JsonAnswer.List(context, "routes", catalog.Routes.Set.InOrder
            .Where(r => r.MetaInt("$owner") == id)
            .Select(r => catalog.Routes.Get(r, locale)));
    }
}
