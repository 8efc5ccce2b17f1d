/*
 * Answers app records and project lists from the catalog. Each request passes the token guard
 * first, then WithCatalog, which answers 503 until the catalog is bound, and only then a handler.
 * Malformed numbers give 400 and unknown apps 404, both through JsonAnswer.
 */
using System.Text;
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Hosting;
using CityWalk.RouteService.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CityWalk.RouteService.Projects;

/// <summary>
/// The project service under "/api": the app record by the Base64 form of the application
/// identifier, and the app's project list for one app version.
/// </summary>
internal static class ProjectEndpoints
{
    public const string BasePath = "/api";

    public static void Map(IEndpointRouteBuilder app, ServiceState state, AccessTokens tokens)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        // The Base64 text may hold "/", so the identifier is the whole rest of the path.
        app.MapMethods(BasePath + "/apps/{**identifier}", methods, tokens.Guard(state.WithCatalog(AppRecord)));
        app.MapMethods(BasePath + "/projects/{appId}/{version}", methods, tokens.Guard(state.WithCatalog(ProjectList)));
    }

    private static Task NotFound(HttpContext context, string message) =>
        JsonAnswer.Error(context, StatusCodes.Status404NotFound, message);

    private static Task AppRecord(HttpContext context, RouteCatalog catalog)
    {
        var encoded = context.Request.RouteValues["identifier"] as string ?? "";
        var version = RequestQuery.Text(context, "app_version");
        // The version may be absent, but text that isn't an integer is refused. Its value does not
        // affect which record is answered.
        if (version.Length > 0 && !int.TryParse(version, out _))
            return JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "app_version must be a number");
        var identifier = DecodeIdentifier(encoded);
        return identifier is not null && catalog.ProjectApps.TryGetValue(identifier, out var app)
            ? JsonAnswer.Raw(context, app.Json)
            : NotFound(context, "app not found");
    }

    /// <summary>
    /// Returns null for invalid Base64 or for text with control characters, which AppRecord answers
    /// as 404. For example, "YWJj" decodes to "abc".
    /// </summary>
    private static string? DecodeIdentifier(string encoded)
    {
        // Base64 turns four characters into at most three bytes, so a buffer as long as the text
        // is always large enough; written tells how much of it was used.
        var bytes = new byte[encoded.Length];
        if (!Convert.TryFromBase64String(encoded, bytes, out var written))
            return null;
        var text = Encoding.ASCII.GetString(bytes, 0, written);
        return text.All(c => c is >= ' ' and <= '~') ? text : null;
    }

    private static Task ProjectList(HttpContext context, RouteCatalog catalog)
    {
        if (!int.TryParse(context.Request.RouteValues["appId"] as string, out var appId)
            || !int.TryParse(context.Request.RouteValues["version"] as string, out var version))
            return JsonAnswer.Error(context, StatusCodes.Status400BadRequest, "app id and version must be numbers");
        // Separates an unknown app, answered 404, from a known app with no matching projects,
        // which gets an empty list.
        if (!catalog.ProjectApps.Values.Any(a => a.Id == appId))
            return NotFound(context, "app not found");
        // The app appends "&debug=true;" with a trailing semicolon; take both forms.
        var debug = RequestQuery.Text(context, "debug").TrimEnd(';').Equals("true", StringComparison.OrdinalIgnoreCase);
        // The filters apply in turn: same app, then version, then debug. A project without
        // "$versions" suits every version, while one with versions 1 and 2 is left out for version
        // 3. Projects marked "$debug" appear only when the request asks for debug. InOrder sets
        // the order of the answer, as nothing here sorts it.
        var projects = catalog.Projects.Set.InOrder
            .Where(p => p.MetaInt("$app_id") == appId)
            .Where(p => p.MetaIntList("$versions") is not { } versions || versions.Contains(version))
            .Where(p => debug || !p.MetaBool("$debug"))
            .Select(p => catalog.Projects.Get(p, catalog.Pack.DefaultLocale));
        return JsonAnswer.List(context, "projects", projects);
    }
}
