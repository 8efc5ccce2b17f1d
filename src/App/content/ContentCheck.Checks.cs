
public sealed partial class ContentCheck
{
    /// <summary>
    /// CheckRouteLine finds rejected points by this prefix in the log. It must stay equal to the
    /// start of the logged message, case and trailing space included, or those points go
    /// unreported.
    /// </summary>
    private const string InvalidCoordinate = "Invalid coordinate: ";

    private AnswerStore Answers => m_Root.answers;

    private IContentCache Cache => m_Root.contentCache;

    /// <summary>
    /// Built anew on each access with the language of that moment, so answers are found only under
    /// the locale they were requested with.
    /// </summary>
    private RouteRequestUrls Urls => m_Root.onlineProvider.Urls;

    /// <summary>Every answer start-up asked for must be stored, and not as the empty record of an HTTP 400.</summary>
    private void CheckStartupAnswers(TovoApp app, bool loaded)
    {
        // Checked ahead of the early return, so a failed app request is reported even when nothing
        // else can be.
        CheckAnswer(Urls.App(m_BundleId));
        // Without an app id the other URLs would ask about app 0 and only add follow-on problems.
        if (app.id == 0 && !loaded)
        {
            return;
        }
        CheckAnswer(Urls.Themes(app.id, RouteRequestUrls.UserIdText(app, null)));
        if (app.HasFeature(OptionalFeature.MULTI_LANGUAGE))
        {
            foreach (var url in app.app_languages.Select(l => l.json_url).Distinct())
            {
                CheckAnswer(url);
            }
        }
        var userId = RouteRequestUrls.UserIdText(app, null);
        foreach (var theme in app.themes)
        {
            CheckAnswer(Urls.RoutesForTheme(theme.id, userId));
        }
        // Id 0 means the route has no point, and a negative id is one made from the first POI
        // (route 12 gets -12). The service is asked for neither, so no answer is expected.
        foreach (var id in app.themes.SelectMany(t => t.routes).Select(r => r.route.startingpoint_id).Where(id => id > 0).Distinct())
        {
            CheckAnswer(Urls.StartingPoint(id));
        }
        if (app.HasFeature(OptionalFeature.RETAILERS))
        {
            CheckAnswer(Urls.Retailers(app.id));
        }
    }

    /// <summary>
    /// Adds at most one problem for a URL: no stored text, or the empty record "{}". Other text
    /// passes without being parsed. The failure reason is looked up under AnswerStore.Key, the same
    /// canonical form the text is stored under.
    /// </summary>
    private void CheckAnswer(string url)
    {
        var text = Answers.GetText(url);
        if (text.Length == 0)
        {
            m_Problems.Add(new ContentProblem("request", Mask(url), m_Failures.TryGetValue(AnswerStore.Key(url), out var error)
                ? $"the request failed ({Mask(error)}); no answer was stored"
                : "the request failed; no answer was stored"));
        }
        else if (text.Trim() == "{}")
        {
            m_Problems.Add(new ContentProblem("request", Mask(url), "the service answered 400; the app reads an empty record"));
        }
    }

    /// <summary>The files start-up downloads: the POI marker, tutorial, route, retailer and discount images.</summary>
    private void CheckStartupFiles(TovoApp app)
    {
        var urls = new[] { app.poi_marker }
            .Concat(app.tutorials.Select(t => t.image))
            .Concat(app.themes.SelectMany(t => t.routes).Select(r => r.image.url))
            .Concat(app.retailers.SelectMany(r => new[] { r.image.url, r.discount.image.url }));
        // An empty URL means there is no image, and an image shared by several records is checked
        // once.
        foreach (var url in urls.Where(u => u.Length > 0).Distinct())
        {
            CheckFile(url);
        }
    }

    /// <summary>
    /// True only when the file exists and its signature does not contradict it; otherwise exactly
    /// one problem is added before returning false.
    /// </summary>
    private bool CheckFile(string url)
    {
        var file = Cache.ToLocalFile(url);
        if (Cache.FileExists(file))
        {
            if (FileSignature.Mismatch(file) is { } mismatch)
            {
                m_Problems.Add(new ContentProblem("file", Mask(url), mismatch));
                return false;
            }
            return true;
        }
        // The reasons go from most to least specific: an empty local path means there was nowhere
        // to store the file, then comes a recorded failure, then plain absence.
        m_Problems.Add(new ContentProblem("file", Mask(url), file.Length == 0
            ? "the URL has no place in the file cache"
            : m_Failures.TryGetValue(AnswerStore.Key(url), out var error)
                ? $"the file is missing on the device after its download ({Mask(error)})"
                : "the file is missing on the device after its download"));
        return false;
    }

    /// <summary>Loads each route's details as the route screen would, and checks what came back.</summary>
    private List<ContentCheckRoute> CheckRoutes(TovoApp app)
    {
        var results = new List<ContentCheckRoute>();
        var container = m_Root.container;
        // Keeps the first point of each id, because ToDictionary alone throws on a duplicate key.
        var points = container.getAllStartingPoints().GroupBy(p => p.id).ToDictionary(g => g.Key, g => g.First());
        // This phone's own factory, whichever engine is current.
        var provider = m_Root.factory.Provider ?? m_Root.onlineProvider;
        foreach (var route in container.getAllRoutes())
        {
            var subject = $"route {route.id} {route.name}";
            // Must be taken before the details load, so that CheckRouteLine reads only what this
            // route's load logged.
            var logMark = m_Host.LogSink.entries.Count;
            var ok = false;
            // The callback sets ok, which stays false if it is never called. Without m_Download
            // the provider is asked for metadata only.
            var arrived = RunToEnd(provider.getDetailsForRoute(app, route, (done, _) => ok = done, !m_Download, null, null, null));
            if (!arrived)
            {
                m_Problems.Add(new ContentProblem("download", subject, $"the route's details did not arrive within {m_MaxSeconds} s"));
            }
            else if (!ok && !m_Download)
            {
                m_Problems.Add(new ContentProblem("download", subject, "the route's POIs, navigation points, line or AR records could not be loaded"));
            }
            CheckAnswer(Urls.PoisForRoute(route.id));
            CheckAnswer(Urls.NavpointsForRoute(route.id));
            CheckRouteLine(route, subject, logMark);
            CheckStartingPoint(route, subject, points);
            foreach (var poi in route.routepois.Where(p => p.has_ar))
            {
                CheckAnswer(Urls.ArForPoi(poi.id));
                // Tested apart from the answer, since a stored answer can still leave the POI
                // without a visual asset.
                if (poi.visualAsset is null)
                {
                    m_Problems.Add(new ContentProblem("ar-record", $"POI {poi.id} {poi.name} of route {route.id}", "the POI has AR but no AR record"));
                }
            }
            if (m_Download)
            {
                CheckRouteFiles(route);
                // A load that did not arrive already has its own problem, so the offline check
                // would report it twice.
                if (arrived)
                {
                    CheckOfflineReady(route, subject, ok);
                }
            }
            // Missing files are dropped first because FileInfo.Length throws for them; the list
            // keeps the count and the byte sum on the same files.
            var files = RouteMedia.FilesOf(route, Cache).Where(f => Cache.FileExists(f.localFile)).ToList();
            var details = route.route;
            results.Add(new ContentCheckRoute(route.id, route.name, details.startingpoint_id, details.north_bound, details.min_zoom,
                details.max_zoom, route.routepois.Count, route.navigation_points.Count, details.routeCoordinates.Count,
                route.isCached(Cache), files.Count, files.Sum(f => new FileInfo(f.localFile).Length)));
            // The report has what it needs of the route; letting its details go keeps a check of
            // thousands of routes to the memory of one route's details at a time.
            route.routepois = new();
            route.navigation_points = new();
            route.route.routeCoordinates = new();
        }
        return results;
    }

    private void CheckRouteLine(RouteObject route, string subject, int logMark)
    {
        if (route.route.route_file.Length == 0)
        {
            return;
        }
        CheckAnswer(route.route.route_file);
        var entries = m_Host.LogSink.entries;
        // With 40 entries before the load, logMark is 40 and reading starts at index 40, the first
        // new entry.
        for (var i = logMark; i < entries.Count; i++)
        {
            if (entries[i].message.StartsWith(InvalidCoordinate, StringComparison.Ordinal))
            {
                m_Problems.Add(new ContentProblem("route-line", subject, entries[i].message));
            }
        }
        // Independent of the loop above: a line whose points were all rejected gets a problem for
        // each logged point and this one too.
        if (route.route.routeCoordinates.Count == 0)
        {
            m_Problems.Add(new ContentProblem("route-line", subject, "the route line " + Mask(route.route.route_file) + " has no usable point"));
        }
    }

    /// <summary>The starting point the map shows the route at: its group's, or for a route without id its own.</summary>
    private void CheckStartingPoint(RouteObject route, string subject, Dictionary<int, Startingpoint> points)
    {
        var id = route.route.startingpoint_id;
        // An id missing from the dictionary gives null, which the next test reports as not loaded.
        var point = id == 0 ? route.route.startingpoint : points.GetValueOrDefault(id);
        // Only 0 in both coordinates counts as no position; latitude 0 with longitude 6.5 is
        // accepted.
        if (point is null || (point.latitude == 0f && point.longitude == 0f))
        {
            m_Problems.Add(new ContentProblem("starting-point", subject, id == 0
                ? "the route has no starting point id and no POI to start at"
                : $"the route's starting point {id} could not be loaded"));
        }
    }

    /// <summary>
    /// A downloaded route must walk without a network: when the download failed or the route is
    /// not offline-ready afterwards, one problem names everything it lacks.
    /// </summary>
    private void CheckOfflineReady(RouteObject route, string subject, bool downloaded)
    {
        var missing = MissingForOffline(route);
        if (downloaded && route.isCached(Cache))
        {
            return;
        }
        var what = downloaded ? "the route is not offline-ready after its download" : "the route could not be downloaded";
        // Missing items are listed if there are any. If none are missing, a successful download
        // that still fails isCached is put down to a changed file, while a failed download gets no
        // detail. Masking happens here because the collected texts hold full URLs.
        var detail = missing.Count > 0 ? "; missing: " + string.Join(", ", missing.Select(Mask))
            : downloaded ? "; a file changed on the service after its download" : "";
        m_Problems.Add(new ContentProblem("download", subject, what + detail));
    }

    /// <summary>What the cache check of the route asks for and the device lacks: answers, the line, files (compass images and tutorials included) and models.</summary>
    private List<string> MissingForOffline(RouteObject route)
    {
        var missing = new List<string>();
        void Answer(string url, string what)
        {
            // An empty URL means the route has no such item, for example no line file, so nothing
            // is lacking.
            if (url.Length > 0 && Cache.GetStoredText(url).Length == 0)
            {
                missing.Add(what + " " + url);
            }
        }
        Answer(Cache.PoisForRouteUrl(route.id), "the POI answer");
        Answer(Cache.NavpointsForRouteUrl(route.id), "the navigation-point answer");
        Answer(route.route.route_file, "the route line");
        foreach (var poi in route.routepois.Where(p => p.has_ar))
        {
            Answer(Cache.ArForPoiUrl(poi.id), "the AR answer of POI " + poi.id);
        }
        var files = RouteMedia.MapOf(route, Cache);
        missing.AddRange(files.Entries.Where(f => !Cache.FileExists(f.localFile)).Select(f => f.url.AbsoluteUri));
        // These have no usable local path, so they are listed by their raw text with the reason.
        missing.AddRange(files.Unusable.Select(u => $"'{u.Key}' ({u.Value})"));
        foreach (var poi in route.routepois.Where(p => p.has_ar && p.visualAsset is { IsModel: true }))
        {
            var (content, manifest) = poi.visualAsset!.PlatformBundle(Cache.UsesAndroidBundles);
            // An empty content URL means no bundle for this platform. The manifest is part of the
            // lookup, so the bundle name alone does not decide it.
            if (content.Length > 0 && !Cache.IsBundleCached(VisualAsset.BundleName(content), manifest))
            {
                missing.Add(content);
            }
        }
        return missing;
    }

    /// <summary>
    /// Covers the same files and models as MissingForOffline but adds one problem for each, and
    /// through CheckFile also examines the signatures of files that exist.
    /// </summary>
    private void CheckRouteFiles(RouteObject route)
    {
        var files = RouteMedia.MapOf(route, Cache);
        foreach (var (_, url, _) in files.Entries)
        {
            CheckFile(url.AbsoluteUri);
        }
        foreach (var (url, reason) in files.Unusable)
        {
            m_Problems.Add(new ContentProblem("file", Mask(url), reason));
        }
        foreach (var poi in route.routepois.Where(p => p.has_ar && p.visualAsset is { IsModel: true }))
        {
            var (content, manifest) = poi.visualAsset!.PlatformBundle(Cache.UsesAndroidBundles);
            // Models are looked up in the bundle cache by name and manifest, not as local files,
            // so CheckFile cannot cover them.
            if (content.Length > 0 && !Cache.IsBundleCached(VisualAsset.BundleName(content), manifest))
            {
                m_Problems.Add(new ContentProblem("file", Mask(content), $"the AR model of POI {poi.id} is not in the bundle cache"));
            }
        }
    }
}
