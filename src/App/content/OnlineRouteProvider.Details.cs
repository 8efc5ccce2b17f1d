using System.Collections;
using CityWalk.Engine.Assets.Bundles;
using Quillon.NetworkingToolkit.ApiManagement.Structs;

public partial class OnlineRouteProvider
{
    /// <summary>
    /// The route download, in three stages run one after the other in this routine: the route's
    /// POIs, navigation points and line; the AR records of its POIs; unless
    /// <paramref name="metaOnly"/>, all its media. The routine ends after the completion.
    /// </summary>
    public override IEnumerator getDetailsForRoute(TovoApp app, RouteObject r, Action<bool, bool> onComplete, bool metaOnly,
        Action<int>? onProgress, User? user, Action<long, Action<bool>>? verifyBytes)
    {
        var urls = Urls;
        var poisUrl = urls.PoisForRoute(r.id);
        var navsUrl = urls.NavpointsForRoute(r.id);
        r.routepois.Clear();
        r.navigation_points.Clear();
        var files = new FileMap(Cache);
        var batch = NewBatch();

        var lineUrl = r.route.route_file;
        if (lineUrl.Length > 0)
        {
            batch.Answer(lineUrl, ok =>
            {
                if (ok)
                {
                    r.route.fromJavaScriptString(Answers.GetText(lineUrl), Debug.Log);
                }
                else
                {
                    Debug.Log("Something went wrong getting the route line " + lineUrl);
                }
            });
        }
        RouteMedia.AddRouteFiles(files, r);
        batch.Answer(poisUrl, ok =>
        {
            var text = Answers.GetText(poisUrl);
            if (ok && text.Length > 0 && ReadCreate<RoutepoisRoot>(text, poisUrl, out var root))
            {
                foreach (var holder in root.routepois)
                {
                    r.routepois.Add(holder.withImages());
                }
            }
        });
        batch.Answer(navsUrl, ok =>
        {
            if (!ok)
            {
                Debug.Log(navsUrl + " omitted");
                return;
            }
            var text = Answers.GetText(navsUrl);
            if (text.Length > 0)
            {
                ReadOverlay(text, navsUrl, r);
            }
        });

        var first = false;
        yield return batch.Run(true, (ok, _) => first = ok);
        if (!first)
        {
            onComplete(false, false);
            yield break;
        }
        var stage = (completed: false, interrupted: false);
        yield return getARForPois(r.routepois, r, (completed, interrupted) => stage = (completed, interrupted), metaOnly, onProgress,
            verifyBytes, files);
        onComplete(stage.completed && !stage.interrupted, false);
    }

    /// <summary>The AR records of the POIs with AR; then, unless <paramref name="metaOnly"/>, <see cref="getPoiContent"/>.</summary>
    internal IEnumerator getARForPois(List<Routepoi> pois, RouteObject r, Action<bool, bool> onComplete, bool metaOnly,
        Action<int>? onProgress, Action<long, Action<bool>>? verifyBytes, FileMap files)
    {
        var urls = Urls;
        var batch = NewBatch();
        foreach (var poi in pois.Where(p => p.has_ar))
        {
            var url = urls.ArForPoi(poi.id);
            batch.Answer(url, ok =>
            {
                var text = Answers.GetText(url);
                if (ok && text.Length > 0 && ReadCreate<ARHolder>(text, url, out var holder))
                {
                    poi.fromARHolder(holder);
                }
            });
        }
        var result = (ok: false, aborted: false);
        yield return batch.Run(true, (ok, aborted) => result = (ok, aborted));
        if (!result.ok || metaOnly)
        {
            onComplete(result.ok, false);
            yield break;
        }
        yield return getPoiContent(pois, r, onComplete, onProgress, verifyBytes, files);
    }

    /// <summary>
    /// Every media file and AR model of the POIs, with the route's tutorial and compass files, in one
    /// batch. Without a byte confirmation everything is fetched again; with one, only missing or
    /// stale files are, after the visitor agreed to the size.
    /// </summary>
    internal IEnumerator getPoiContent(List<Routepoi> pois, RouteObject r, Action<bool, bool> onComplete, Action<int>? onProgress,
        Action<long, Action<bool>>? verifyBytes, FileMap files)
    {
        var cache = Cache;
        var bundles = new Dictionary<UriWrapper, Hash128>();
        var bundleUrls = new HashSet<string>(StringComparer.Ordinal);
        foreach (var poi in pois)
        {
            if (poi.has_ar && poi.visualAsset is { IsModel: true } asset)
            {
                var (content, manifest) = asset.PlatformBundle(cache.UsesAndroidBundles);
                // A model that cannot be fetched is a failed file of the batch, as an unusable media URL is.
                if (content.Length > 0)
                {
                    if (!RouteUris.TryCreate(content, out var bundleUri))
                    {
                        files.Refuse(content, "the AR model of POI " + poi.id + " is not at an absolute http(s) URL");
                    }
                    else if (!Hash128.TryParse(manifest, out var hash))
                    {
                        files.Refuse(content, "the AR model of POI " + poi.id + " has no usable manifest hash: '" + manifest + "'");
                    }
                    else if (bundleUrls.Add(bundleUri.AbsoluteUri))
                    {
                        bundles.Add(new UriWrapper(bundleUri, 0L), hash);
                    }
                }
            }
            if (poi.treasure_video_url.Length > 0)
            {
                poi.setVideoLocation(poi.getVideoLocation(cache));
            }
            RouteMedia.AddPoiFiles(files, poi, Debug);
        }

        var fetchAll = verifyBytes is null;
        var batch = NewBatch();
        batch.Bundles(bundles, overwrite: fetchAll);
        batch.Files(files, overwrite: fetchAll);
        yield return batch.Run(fetchAll, onComplete, onProgress, verifyBytes);
    }
}
