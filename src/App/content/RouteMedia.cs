using ApiManagement;
using CityWalk.Engine.Logging;

/// <summary>
/// Which files a route owns on the device, with the freshness stamp each is downloaded with: the
/// route's tutorial images and compass images, and every POI's image, audio, treasure video and
/// images, and AR textures and media. The route download and the content check both take the list from here.
/// </summary>
public static class RouteMedia
{
    /// <summary>The local file and URL of every file of the route, unique by local file.</summary>
    public static IReadOnlyList<(string localFile, Uri url)> FilesOf(RouteObject r, IContentCache cache) =>
        MapOf(r, cache).Entries.Select(e => (e.localFile, e.url)).ToList();

    /// <summary>Every file of the route, with the URLs no file can be made for kept apart.</summary>
    internal static FileMap MapOf(RouteObject r, IContentCache cache)
    {
        var files = new FileMap(cache);
        AddRouteFiles(files, r);
        foreach (var poi in r.routepois)
        {
            AddPoiFiles(files, poi, null);
        }
        return files;
    }

    /// <summary>
    /// Tutorial images (no stamp) and every compass image the route lists (stamped with the route
    /// details). The compass shows a route's own pictures whenever it has an arrow, and the cache
    /// check asks for every listed one, so they come with the route whatever the app's features;
    /// left out, such a route would never read as downloaded.
    /// </summary>
    internal static void AddRouteFiles(FileMap files, RouteObject r)
    {
        foreach (var tutorial in r.tutorials)
        {
            files.Add(tutorial.image);
        }
        foreach (var type in Enum.GetValues<CompassImageType>())
        {
            files.Add(r.getCompassImageForType(type), r.route.updated_at);
        }
    }

    /// <summary>The files of one POI; AR files are stamped with the visual asset, images with themselves, the video with the POI.</summary>
    internal static void AddPoiFiles(FileMap files, Routepoi poi, EngineLogger? log)
    {
        if (poi.has_ar && poi.visualAsset is { } asset)
        {
            foreach (var texture in asset.textures)
            {
                files.Add(texture.url, asset.updated_at);
            }
            files.Add(asset.content_url, asset.updated_at);
            files.Add(asset.audio_url, asset.updated_at);
        }
        files.Add(poi.image.url, poi.image.updated_at);
        if (poi.has_audio)
        {
            if (poi.audio_url.Length == 0)
            {
                log?.LogError(poi.id + " has audio but no url");
            }
            else
            {
                files.Add(poi.audio_url);
            }
        }
        files.Add(poi.treasure_video_url, poi.updated_at);
        files.Add(poi.treasure_image.url, poi.treasure_image.updated_at);
        files.Add(poi.treasure_inactive_image.url, poi.treasure_inactive_image.updated_at);
    }
}
