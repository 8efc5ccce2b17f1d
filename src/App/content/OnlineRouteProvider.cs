/*
 * Fetches the app's records and images over the network and fills the objects the caller passes
 * in. An operation registers its URLs with a new JobBatch, yields on Run and reports through
 * onComplete; decoding happens either in listeners the batch calls with an answer's result or
 * after the batch has ended. The operations build on one another's results: getRoutes walks
 * app.themes, getStartingPoints walks the routes inside them, and getImages reads both routes and
 * retailers. So themes come first, then routes and retailers, then the rest.
 */
using System.Collections;
using CityWalk.Platform.Localization;
using Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// Asks the route service. Each operation builds its request URLs, runs them as one batch of
/// download jobs, and decodes the answers from the answer store (never from the response) into
/// the caller's records, so everything it fetched is afterwards there for the offline provider.
/// Media land in the file cache, AR models in the bundle cache.
/// </summary>
public partial class OnlineRouteProvider : AbstractRouteProvider
{
    /// <summary>
    /// Checked at use. The operations are iterators, so with no manager the exception surfaces when
    /// the routine first runs, not when the method is called.
    /// </summary>
    protected DownloadManager Manager => m_DownloadManager ?? throw new InvalidOperationException(
        $"The OnlineRouteProvider on '{name}' has no m_DownloadManager; set it when the root scene is built.");

    /// <summary>
    /// A batch collects jobs and listeners and offers no way to empty itself, so an operation takes
    /// a new one instead of sharing it.
    /// </summary>
    private JobBatch NewBatch() => new(Manager, Cache);

    public override IEnumerator getApp(string bundleIdentifier, Action<bool, AppHolder?> onComplete)
    {
        var url = Urls.App(bundleIdentifier);
        var batch = NewBatch();
        batch.Answer(url);
        // An iterator cannot have out parameters, so the batch's callback leaves its result in
        // this local, which is read once the yield returns. An abort counts as failure, since this
        // onComplete has no flag for it.
        var ok = false;
        yield return batch.Run(true, (done, aborted) => ok = done && !aborted);
        if (ok && ReadCreate<AppHolder>(Answers.GetText(url), url, out var holder))
        {
            onComplete(true, holder);
        }
        else
        {
            onComplete(false, null);
        }
    }

    public override IEnumerator getAppPois(TovoApp app, Action<bool> onComplete)
    {
        var url = Urls.PoisForApp(app.id);
        var batch = NewBatch();
        batch.Answer(url);
        var ok = false;
        yield return batch.Run(true, (done, aborted) => ok = done && !aborted);
        if (!ok || !ReadCreate<ApppoisRoot>(Answers.GetText(url), url, out var root))
        {
            onComplete(false);
            yield break;
        }
        // The loop index serves as the starting point's id. When several POIs match a route the
        // last one wins: with matches at 0 and 2, the route ends with startingpoint_id 2.
        for (var i = 0; i < root.pois.Count; i++)
        {
            var poi = root.pois[i].poi;
            var point = new Startingpoint(i, (float)poi.latitude, (float)poi.longitude);
            foreach (var route in app.themes.SelectMany(t => t.routes).Where(r => r.theme_id == poi.subtype))
            {
                Debug.LogError(route.name + " matches subtype " + poi.subtype);
                route.route.startingpoint = point;
                route.route.startingpoint_id = i;
            }
        }
        onComplete(true);
    }

    public override IEnumerator getAppImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress)
    {
        var files = new FileMap(Cache);
        files.Add(app.poi_marker);
        foreach (var tutorial in app.tutorials)
        {
            files.Add(tutorial.image);
        }
        // With no files to fetch the operation reports success at once, without starting a batch.
        if (files.Count == 0)
        {
            onComplete(true, false);
            yield break;
        }
        var batch = NewBatch();
        // Fetched again at every start-up: they carry no stamp to tell a changed file.
        batch.Files(files, overwrite: true);
        yield return batch.Run(true, onComplete, onProgress);
    }

    public override IEnumerator getThemesAndTranslations(TovoApp app, LocalizationStore store, TextAsset defaultTranslation,
        Action<bool, bool> onComplete, User? user)
    {
        var themesUrl = Urls.Themes(app.id, RouteRequestUrls.UserIdText(app, user));
        var batch = NewBatch();
        batch.Answer(themesUrl);
        if (app.HasFeature(OptionalFeature.MULTI_LANGUAGE) && app.app_languages.Count > 0)
        {
            // The languages must already be in the app record here, because the themes answer is
            // overlaid only after the batch. When two languages share a json_url the batch
            // requests it once, and both listeners add the terms under their own language.
            foreach (var language in app.app_languages)
            {
                var fileUrl = language.json_url;
                batch.Answer(fileUrl, ok =>
                {
                    if (ok && ReadStringMap(Answers.GetText(fileUrl), fileUrl, out var terms))
                    {
                        addDataToSource(store, FindOrAddLanguage(store, language.name, language.locale), terms);
                    }
                });
            }
        }
        else
        {
            // These terms go into the store before the request runs, so they are there even when
            // it fails.
            var index = FindOrAddLanguage(store, "Nederlands", "nl");
            if (ReadStringMap(defaultTranslation.text, defaultTranslation.name, out var terms))
            {
                addDataToSource(store, index, terms);
            }
        }
        var result = (ok: false, aborted: false);
        yield return batch.Run(true, (ok, aborted) => result = (ok, aborted));
        // Whatever the batch did: an earlier stored answer still brings the themes when this request failed.
        var themes = Answers.GetText(themesUrl);
        if (themes.Length > 0)
        {
            ReadOverlay(themes, themesUrl, app);
        }
        // Both flags describe the batch alone; themes read from an earlier answer do not turn a
        // failed request into a success.
        onComplete(result.ok, result.aborted);
    }

    public override IEnumerator getRoutes(TovoApp app, Action<bool, bool> onComplete, User? user)
    {
        var userId = RouteRequestUrls.UserIdText(app, user);
        var batch = NewBatch();
        foreach (var theme in app.themes)
        {
            var url = Urls.RoutesForTheme(theme.id, userId);
            batch.Answer(url, ok =>
            {
                if (ok && ReadCreate<RouteHolder>(Answers.GetText(url), url, out var holder))
                {
                    // Routes are appended, so a second run on the same theme objects adds them
                    // again. A failed or unreadable answer leaves its theme as it was.
                    theme.routes.AddRange(holder.routes);
                    ApplyThemeBounds(theme);
                }
            });
        }
        yield return batch.Run(true, onComplete);
    }

    public override IEnumerator getStartingPoints(TovoApp app, Action<bool, bool> onComplete)
    {
        var batch = NewBatch();
        var requested = new HashSet<string>(StringComparer.Ordinal);
        foreach (var theme in app.themes)
        {
            foreach (var route in theme.routes)
            {
                if (StartsAtFirstPoi(route))
                {
                    // Runs a separate metadata-only download to its end before the loop goes on,
                    // while the answers collected so far wait for the Run below. Its flags are
                    // dropped: StartAtFirstPoi is called whatever the outcome, and onComplete
                    // reports only the later batch.
                    yield return getDetailsForRoute(app, route, (_, _) => StartAtFirstPoi(route), true, null, null, null);
                    continue;
                }
                var url = Urls.StartingPoint(route.route.startingpoint_id);
                // Routes with ids 7, 7 and 9 give two requests, and the listener for 7 belongs to
                // the first route that has it.
                if (!requested.Add(url))
                {
                    continue;
                }
                batch.Answer(url, ok =>
                {
                    var text = Answers.GetText(url);
                    if (ok && text.Length > 0 && TryReadStartingPoint(text, url, out var point))
                    {
                        route.route.startingpoint = point;
                    }
                });
            }
        }
        yield return batch.Run(true, onComplete);
    }

    public override IEnumerator getRetailers(TovoApp app, Action<bool, bool> onComplete)
    {
        var url = Urls.Retailers(app.id);
        var batch = NewBatch();
        batch.Answer(url, ok =>
        {
            if (ok)
            {
                ReadOverlay(Answers.GetText(url), url, app);
            }
            else
            {
                Debug.LogError(url);
            }
        });
        yield return batch.Run(true, onComplete);
    }

    public override IEnumerator getImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress)
    {
        var files = new FileMap(Cache);
        foreach (var route in app.themes.SelectMany(t => t.routes))
        {
            files.Add(route.image.url, route.image.updated_at);
        }
        foreach (var retailer in app.retailers)
        {
            files.Add(retailer.image.url, retailer.image.updated_at);
            files.Add(retailer.discount.image.url, retailer.discount.image.updated_at);
        }
        if (files.Count == 0)
        {
            onComplete(true, false);
            yield break;
        }
        var batch = NewBatch();
        // These files carry their record's updated_at, so without overwriting only missing or
        // stale ones are fetched.
        batch.Files(files, overwrite: false);
        yield return batch.Run(true, onComplete, onProgress);
    }

    public override IEnumerator getRoutesForUser(User user, Action<bool, bool> onComplete)
    {
        var urls = Urls;
        var url = urls.RoutesForUser(user.userid);
        var batch = NewBatch();
        // The request's result is ignored: an answer stored earlier still gives the user routes
        // when the request fails, while onComplete reports the failure. With no stored text the
        // user's routes stay unchanged.
        batch.Answer(url, _ =>
        {
            var text = Answers.GetText(url);
            if (text.Length == 0)
            {
                return;
            }
            // Copied under the second key before decoding, so the text is kept there even when it
            // cannot be read.
            Answers.SetText(urls.UserRoutesKey(user.userid), text);
            if (ReadCreate<RouteHolder>(text, url, out var holder))
            {
                user.setRoutes(holder.routes);
            }
            Debug.Log(url);
        });
        yield return batch.Run(true, onComplete);
    }
}
