using CityWalk.RouteService.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CityWalk.RouteService.Hosting;

/// <summary>
/// A short JSON index answered on a service's base address (and on "/"), so a person who opens the
/// printed URL sees what is there instead of an empty 404. It lists the request paths mapped under
/// the base, read from the routing table, so it never falls behind the endpoints.
/// </summary>
internal static class ServiceIndex
{
    public static void Map(WebApplication app, string name, string basePath, string? authentication)
    {
        var trimmed = basePath.TrimEnd('/');
        RequestDelegate answer = context => Answer(context, app, name, trimmed, authentication);
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        // Routing matches the path with and without its trailing "/".
        app.MapMethods(trimmed.Length == 0 ? "/" : trimmed, methods, answer);
    }

    private static Task Answer(HttpContext context, WebApplication app, string name, string basePath, string? authentication)
    {
        var paths = app.Services.GetService(typeof(EndpointDataSource)) is EndpointDataSource source
            ? source.Endpoints.OfType<RouteEndpoint>()
                .Select(e => "/" + (e.RoutePattern.RawText ?? "").TrimStart('/'))
                .Where(p => p.StartsWith(basePath + "/", StringComparison.Ordinal) && p.Length > basePath.Length + 1)
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];
        return JsonAnswer.Raw(context, JsonAnswer.Build(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("service", name);
            if (authentication is not null)
                writer.WriteString("authentication", authentication);
            writer.WriteStartArray("endpoints");
            foreach (var path in paths)
                writer.WriteStringValue(path);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }));
    }
}
