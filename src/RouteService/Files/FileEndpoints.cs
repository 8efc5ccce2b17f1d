/*
 * Maps three GET and HEAD routes that differ in where their bytes come from: media is read from
 * disk, route lines are formatted on each request, and translations are already held in memory by
 * the pack. Each handler turns a miss into a 404 with no body. The handlers use only the pack, not
 * the catalog, so they can answer before the catalog is bound.
 */
using System.Globalization;
using System.Text;
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CityWalk.RouteService.Files;

/// <summary>
/// The files the records point at: media under "/files/", route lines under "/lines/" and
/// translation files under "/translations/". They need no token; GET and HEAD both answer the
/// length and content type.
/// </summary>
internal static class FileEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServiceState state)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods("/files/{**path}", methods, context => MediaFile(context, state.Pack));
        app.MapMethods("/lines/{name}", methods, context => RouteLine(context, state.Pack));
        app.MapMethods("/translations/{**path}", methods, context => Translation(context, state.Pack));
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private static Task MediaFile(HttpContext context, ContentPack pack)
    {
        var relative = context.Request.RouteValues["path"] as string ?? "";
        // A null result means there is no file to send for this path and becomes a 404.
        var full = SafePath.ResolveFile(pack.FilesDirectory, relative);
        return full is null ? NotFound(context) : SendFile(context, full);
    }

    /// <summary>
    /// Sets the headers before the body starts, since they can't be changed afterwards. HEAD gets
    /// the same headers and stops there.
    /// </summary>
    internal static Task SendFile(HttpContext context, string fullPath)
    {
        var info = new FileInfo(fullPath);
        context.Response.ContentType = ContentTypes.For(fullPath);
        context.Response.ContentLength = info.Length;
        context.Response.Headers.LastModified = info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture);
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : context.Response.SendFileAsync(fullPath, 0, info.Length, context.RequestAborted);
    }

    private static Task RouteLine(HttpContext context, ContentPack pack)
    {
        var name = context.Request.RouteValues["name"] as string ?? "";
        // The "lines/" prefix is put back because TryParseLine expects the whole reference; a name
        // that doesn't parse and an id without a line both give 404.
        if (!PackReferences.TryParseLine("lines/" + name, out var routeId) || !pack.RouteLines.TryGetValue(routeId, out var points))
            return NotFound(context);
        return SendBytes(context, Encoding.UTF8.GetBytes(RouteLineScript.Format(points)), "application/javascript");
    }

    private static Task Translation(HttpContext context, ContentPack pack)
    {
        // The dictionary keys include the "translations/" prefix, which the route pattern has
        // consumed.
        var relative = "translations/" + (context.Request.RouteValues["path"] as string ?? "");
        return pack.Translations.TryGetValue(relative, out var bytes)
            ? SendBytes(context, bytes, "application/json; charset=utf-8")
            : NotFound(context);
    }

    private static Task SendBytes(HttpContext context, byte[] bytes, string contentType)
    {
        context.Response.ContentType = contentType;
        // This is the byte count after encoding, not the character count.
        context.Response.ContentLength = bytes.Length;
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }
}
