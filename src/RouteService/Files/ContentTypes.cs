/*
 * Looks up a content type from a path's extension in one table, built once from the framework's
 * defaults and a few entries set here.
 */
using Microsoft.AspNetCore.StaticFiles;

namespace CityWalk.RouteService.Files;

/// <summary>Content types by file extension; files without a known one are binary.</summary>
internal static class ContentTypes
{
    private static readonly FileExtensionContentTypeProvider Provider = CreateProvider();

    private static FileExtensionContentTypeProvider CreateProvider()
    {
        var provider = new FileExtensionContentTypeProvider();
        // Assigning through the indexer adds an extension or replaces its default, where Add would
        // throw on one already present.
        provider.Mappings[".js"] = "application/javascript";
        provider.Mappings[".json"] = "application/json";
        provider.Mappings[".gltf"] = "model/gltf+json";
        provider.Mappings[".glb"] = "model/gltf-binary";
        provider.Mappings[".manifest"] = "application/octet-stream";
        return provider;
    }

    public static string For(string path) =>
        Provider.TryGetContentType(path, out var type) ? type : "application/octet-stream";
}
