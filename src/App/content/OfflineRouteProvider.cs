using System.Collections;
using CityWalk.Engine.Routines;
using CityWalk.Platform.Localization;

/// <summary>
/// Answers every route-service question from the device's stores, without any network access.
/// An answer arrives a frame later, as with a request, except for the themes, the user's routes
/// and a route's details, which report at once. A missing answer is a normal result (ok false);
/// the aborted flag is always false. Long loops over many answers (routes, starting points,
/// images) yield whenever they used half a frame, so a large app never holds up a frame long.
/// </summary>
public class OfflineRouteProvider : AbstractRouteProvider
{
    public override IEnumerator getApp(string bundleIdentifier, Action<bool, AppHolder?> onComplete)
    {
        yield return null;
        if (ReadStoredCreate<AppHolder>(Urls.App(bundleIdentifier), out var holder))
        {
            onComplete(true, holder);
        }
        else
        {
            onComplete(false, null);
        }
    }

    public override IEnumerator getAppPois(TovoApp app, Action<bool> onComplete) =>
        throw new NotImplementedException("getAppPois is not implemented offline; the app's POIs are only offered online");

    public override IEnumerator getAppImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress)
    {
        yield return null;
        onComplete(app.isCached(Cache), false);
    }

    public override IEnumerator getThemesAndTranslations(TovoApp app, LocalizationStore store, TextAsset defaultTranslation,
        Action<bool, bool> onComplete, User? user)
    {
        if (!ReadStoredOverlay(Urls.Themes(app.id, RouteRequestUrls.UserIdText(app, user)), app))
        {
            onComplete(false, false);
            yield break;
        }
        var ok = true;
        if (app.HasFeature(OptionalFeature.MULTI_LANGUAGE) && app.app_languages.Count > 0)
        {
            foreach (var language in app.app_languages)
            {
                if (!ReadStoredStringMap(language.json_url, out var terms))
                {
                    ok = false;
                    continue;
                }
                addDataToSource(store, FindOrAddLanguage(store, language.name, language.locale), terms);
            }
        }
        else
        {
            var index = FindOrAddLanguage(store, "Nederlands", "nl");
            if (ReadStringMap(defaultTranslation.text, defaultTranslation.name, out var terms))
            {
                addDataToSource(store, index, terms);
            }
        }
        onComplete(ok, false);
    }

    public override IEnumerator getRoutes(TovoApp app, Action<bool, bool> onComplete, User? user)
    {
        yield return null;
        var ok = true;
        var userId = RouteRequestUrls.UserIdText(app, user);
        var budget = new FrameBudget();
        foreach (var theme in app.themes)
        {
            if (budget.IsSpent)
            {
                yield return null;
                budget.NextFrame();
            }
            if (!ReadStoredCreate<RouteHolder>(Urls.RoutesForTheme(theme.id, userId), out var holder))
            {
                ok = false;
                continue;
            }
            theme.routes.AddRange(holder.routes);
            ApplyThemeBounds(theme);
        }
        onComplete(ok, false);
    }

    public override IEnumerator getStartingPoints(TovoApp app, Action<bool, bool> onComplete)
    {
        yield return null;
        var ok = true;
        var handled = new HashSet<int>();
        var pending = new List<RouteObject>();
        var budget = new FrameBudget();
        foreach (var route in app.themes.SelectMany(t => t.routes).ToList())
        {
            if (budget.IsSpent)
            {
                yield return null;
                budget.NextFrame();
            }
            // As online: made from the stored POIs, never looked up; without stored POIs the route
            // has no starting point, which is no missing answer.
            if (StartsAtFirstPoi(route))
            {
                ok &= ReadStartingPoints(pending);
                yield return getDetailsForRoute(app, route, (_, _) => StartAtFirstPoi(route), true, null, null, null);
                continue;
            }
            // One answer per id; its URL is made only for the first route with it.
            if (handled.Add(route.route.startingpoint_id))
            {
                pending.Add(route);
            }
            if (pending.Count == StartingPointSlice)
            {
                ok &= ReadStartingPoints(pending);
            }
        }
        ok &= ReadStartingPoints(pending);
        onComplete(ok, false);
    }

    // Answers read from the store together; a slice takes a few milliseconds.
    private const int StartingPointSlice = 250;

    /// <summary>Gives the routes their starting points, read together, and empties the list; false when an answer is missing or unreadable.</summary>
    private bool ReadStartingPoints(List<RouteObject> routes)
    {
        var urls = routes.Select(r => Urls.StartingPoint(r.route.startingpoint_id)).ToList();
        var points = ReadStoredStartingPoints(urls);
        var ok = true;
        for (var i = 0; i < routes.Count; i++)
        {
            if (points[i] is not { } point)
            {
                ok = false;
                continue;
            }
            routes[i].route.startingpoint = point;
        }
        routes.Clear();
        return ok;
    }

    public override IEnumerator getRetailers(TovoApp app, Action<bool, bool> onComplete)
    {
        yield return null;
        onComplete(ReadStoredOverlay(Urls.Retailers(app.id), app), false);
    }

    public override IEnumerator getImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress)
    {
        yield return null;
        var cache = Cache;
        // The same set the online provider downloads: route, retailer and discount images.
        var urls = app.themes.SelectMany(t => t.routes).Select(r => r.image.url)
            .Concat(app.retailers.Select(r => r.image.url))
            .Concat(app.retailers.Select(r => r.discount.image.url))
            .Where(url => url.Length > 0)
            .ToList();
        // A file check is a wait on the file system, not work: they run side by side on every
        // core, this thread taking its share, a slice at a time between the frame checks.
        var budget = new FrameBudget();
        for (var first = 0; first < urls.Count; first += ImageCheckSlice)
        {
            if (budget.IsSpent)
            {
                yield return null;
                budget.NextFrame();
            }
            if (!AllFilesExist(cache, urls, first, Math.Min(urls.Count, first + ImageCheckSlice)))
            {
                onComplete(false, false);
                yield break;
            }
        }
        onComplete(true, false);
    }

    private const int ImageCheckSlice = 1_000;

    private static bool AllFilesExist(IContentCache cache, IReadOnlyList<string> urls, int from, int to)
    {
        var missing = false;
        Parallel.For(from, to, (i, loop) =>
        {
            if (!cache.FileExists(cache.ToLocalFile(urls[i])))
            {
                missing = true;
                loop.Stop();
            }
        });
        return !missing;
    }

    public override IEnumerator getRoutesForUser(User user, Action<bool, bool> onComplete)
    {
        var ok = false;
        if (ReadStoredCreate<RouteHolder>(Urls.RoutesForUser(user.userid), out var holder))
        {
            user.setRoutes(holder.routes);
            ok = true;
        }
        onComplete(ok, false);
        yield break;
    }

    /// <summary>Rebuilds the route from the stores and checks its files; the options of a download do not apply.</summary>
    public override IEnumerator getDetailsForRoute(TovoApp app, RouteObject r, Action<bool, bool> onComplete, bool metaOnly,
        Action<int>? onProgress, User? user, Action<long, Action<bool>>? verifyBytes)
    {
        onComplete(r.isCached(Cache), false);
        yield break;
    }

    public bool IsCached(ICachable c) => c.isCached(Cache);
}
