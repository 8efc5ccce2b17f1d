/*
 * Answers tile requests by testing the coordinates with TileRenderer.Supports before asking the
 * renderer for bytes, so a bad address gives a 404 and not the exception GetTile would throw. HEAD
 * runs through the same checks and rendering as GET and differs in sending no body.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CityWalk.RouteService.Tiles;

/// <summary>GET and HEAD /tiles/{z}/{x}/{y}.png, rendered from the content pack's map layers.</summary>
public static class TileEndpoints
{
    public const string Pattern = "/tiles/{z:int}/{x:int}/{y:int}.png";

    public static IEndpointConventionBuilder Map(IEndpointRouteBuilder endpoints, TileRenderer renderer) =>
        endpoints.MapMethods(Pattern, [HttpMethods.Get, HttpMethods.Head], (HttpContext context, int z, int x, int y) =>
        {
            if (!TileRenderer.Supports(z, x, y))
                return Results.NotFound($"No tile {z}/{x}/{y}");
            var png = renderer.GetTile(z, x, y);
            context.Response.Headers.CacheControl = "public, max-age=86400";
            if (HttpMethods.IsHead(context.Request.Method))
            {
                // Type and length are set by hand because Results.Empty writes neither; the length
                // is that of the PNG a GET would send.
                context.Response.ContentType = "image/png";
                context.Response.ContentLength = png.Length;
                return Results.Empty;
            }
            return Results.Bytes(png, "image/png");
        });
}
