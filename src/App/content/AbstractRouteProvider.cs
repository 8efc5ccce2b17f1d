using System.Collections;
using CityWalk.Engine;
using CityWalk.Platform.Localization;
using Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// The common base of the online and offline providers: the route-service settings, the request
/// templates, the stores both read, and the translation merge. The builder of the root scene
/// gives both providers the same settings.
/// </summary>
public abstract class AbstractRouteProvider : Behaviour, IRouteProvider
{
    /// <summary>The access token the app ships with; a deployment replaces it through the settings.</summary>
    public const string DEFAULT_ACCESS_TOKEN = "a3c58e02b7f14d69c0e2a7b5f813d4e6";

    public const string API_GET_APP = "appid?access_token={0}&bundle_id={1}&locale={2}";
    public const string API_GET_THEMES = "themesforapp?access_token={0}&app_id={1}&locale={2}&user_id={3}";
    public const string API_ROUTES_FOR_THEME = "routesfortheme?access_token={0}&theme_id={1}&locale={2}&user_id={3}";
    public const string API_GET_STARTINGPOINT = "getstartingpoint?access_token={0}&id={1}&locale={2}";
    public const string API_RETAILERS_FOR_APP = "retailersforapp?access_token={0}&app_id={1}&locale={2}";
    public const string API_NAVS_FOR_ROUTE = "navpointsforroute?access_token={0}&route_id={1}&locale={2}";
    public const string API_AR_FOR_POI = "getar?access_token={0}&route_poi_id={1}&locale={2}";
    public const string API_ROUTES_FOR_USER = "routesforuser?access_token={0}&user_id={1}&locale={2}";
    public const string API_LOGIN = "login?user[email]={0}&user[password]={1}&user[app_id]={2}&access_token={3}";
    public const string API_REGISTER = "register?user[email]={0}&user[password]={1}&user[password_confirmation]={2}&user[username]={3}&user[facebook]={6}&user[app_id]={4}&access_token={5}";
    public const string API_RESET_PASSWORD = "resetpassword?email={0}&app_id={1}&access_token={2}";

    public static readonly string API_POIS_FOR_APP = "poisforapp?access_token={0}&app_id={1}&locale={2}";
    public static readonly string API_POIS_FOR_ROUTE = "poisforroute?access_token={0}&route_id={1}&locale={2}";

    /// <summary>Setting: the route service base URL, ending in "/v2/".</summary>
    public string apiUrl = "";

    /// <summary>Setting: the app's access token, sent as <c>access_token</c> in every request.</summary>
    public string accessToken = DEFAULT_ACCESS_TOKEN;

    /// <summary>Scene reference: the download manager that runs the online provider's batches.</summary>
    public DownloadManager? m_DownloadManager;

    /// <summary>Scene reference: the localisation store whose current code is every request's <c>locale</c>.</summary>
    public LocalizationStore? localization;

    /// <summary>Scene reference: the answer store in the preferences.</summary>
    public AnswerStore? answers;

    /// <summary>Scene reference: the file cache, bundle cache and log as the records' cache checks need them.</summary>
    public IContentCache? contentCache;

    /// <summary>
    /// Raised with the URL and the reason whenever a stored answer or translation file could not
    /// be read (it is logged too); the content check reports each.
    /// </summary>
    public event Action<string, string>? answerUnreadable;

    /// <summary>The request URLs with the settings and the language of this moment.</summary>
    public RouteRequestUrls Urls => new(apiUrl, accessToken, () => Localization.CurrentLanguageCode);

    protected LocalizationStore Localization => localization ?? throw Unwired(nameof(localization));

    protected AnswerStore Answers => answers ?? throw Unwired(nameof(answers));

    protected IContentCache Cache => contentCache ?? throw Unwired(nameof(contentCache));

    /// <summary>
    /// Merges a translation file into the store: every term is found or added, then given this
    /// language's text. Other languages keep their texts; a term repeated later wins.
    /// </summary>
    public static void addDataToSource(LocalizationStore languageSource, int languageIndex, IReadOnlyDictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(languageSource);
        ArgumentNullException.ThrowIfNull(dict);
        foreach (var (term, text) in dict)
        {
            var data = languageSource.GetTermData(term) ?? languageSource.AddTerm(term);
            data.SetTranslation(languageIndex, text);
        }
    }

    /// <summary>
    /// Routes without bounds of their own (north bound 0 or NaN) take the theme's bounds, and then
    /// the theme's minimum and maximum zoom where they give none of their own.
    /// </summary>
    protected static void ApplyThemeBounds(Theme theme)
    {
        foreach (var route in theme.routes)
        {
            var details = route.route;
            if (!float.IsNaN(details.north_bound) && details.north_bound != 0f)
            {
                continue;
            }
            details.north_bound = theme.theme.north_bound;
            details.east_bound = theme.theme.east_bound;
            details.south_bound = theme.theme.south_bound;
            details.west_bound = theme.theme.west_bound;
            // A zoom the route gives itself wins; only a missing one comes from the theme.
            if (details.max_zoom == 0)
            {
                details.max_zoom = theme.theme.max_zoom;
            }
            if (details.min_zoom == 0)
            {
                details.min_zoom = theme.theme.min_zoom;
            }
        }
    }

    /// <summary>
    /// A route sent without a starting point (id 0) gets one made from its first POI, so it is
    /// never asked for: the service has no starting point 0.
    /// </summary>
    protected static bool StartsAtFirstPoi(RouteObject route) =>
        route.route.startingpoint_id == 0 || route.route.startingpoint_id == FirstPoiStartingPointId(route);

    /// <summary>
    /// Starts the route at its first POI once its POIs are loaded. The point's id is the negated
    /// route id, which no starting point of the service (ids from 1) can equal, and the route is
    /// moved into that group in memory, so the map's marker for it lists this route alone. A
    /// route without POIs keeps id 0 and no starting point. The stored answers stay as sent.
    /// </summary>
    protected static void StartAtFirstPoi(RouteObject route)
    {
        if (route.routepois.Count == 0)
        {
            return;
        }
        var first = route.routepois[0];
        var id = FirstPoiStartingPointId(route);
        route.route.startingpoint = new Startingpoint(id, (float)first.latitude, (float)first.longitude);
        route.route.startingpoint_id = id;
    }

    private static int FirstPoiStartingPointId(RouteObject route) => -route.id;

    /// <summary>Reads a starting-point answer; its point takes the holder's id.</summary>
    protected bool TryReadStartingPoint(string text, string url, out Startingpoint point)
    {
        point = new Startingpoint();
        if (!ReadCreate<StartingpointHolder>(text, url, out var holder))
        {
            return false;
        }
        point = PointOf(holder);
        return true;
    }

    private static Startingpoint PointOf(StartingpointHolder holder)
    {
        holder.startingpoint.id = holder.id;
        return holder.startingpoint;
    }

    /// <summary>
    /// The stored answer of a URL, read as <see cref="ReadCreate{T}"/> reads its text but from the
    /// stored bytes, so a large answer never becomes a string; an empty or missing answer is false
    /// and not logged.
    /// </summary>
    protected bool ReadStoredCreate<T>(string url, out T record) where T : class, new()
    {
        var read = ReadStored(url, static utf8 => (CityWalk.Platform.Json.JsonReader.TryCreate<T>(utf8, out var value, out var error), value, error));
        if (!read.Stored || !Readable(read.Ok, url, read.Error))
        {
            record = null!;
            return false;
        }
        record = read.Value!;
        return true;
    }

    /// <summary>The stored answer of a URL laid over <paramref name="target"/>, as <see cref="ReadStoredCreate{T}"/> reads it.</summary>
    protected bool ReadStoredOverlay(string url, object target)
    {
        var read = ReadStored(url, utf8 => (CityWalk.Platform.Json.JsonReader.TryOverlay(utf8, target, out var error), target, error));
        return read.Stored && Readable(read.Ok, url, read.Error);
    }

    /// <summary>A stored translation file, as <see cref="ReadStringMap"/> reads its text but from the stored bytes.</summary>
    protected bool ReadStoredStringMap(string url, out Dictionary<string, string> map)
    {
        var read = ReadStored(url, static utf8 => (CityWalk.Platform.Json.JsonReader.TryReadStringMap(utf8, out var value, out var error), value, error));
        map = read.Value ?? new Dictionary<string, string>();
        if (read.Stored && !read.Ok)
        {
            Unreadable($"The translation file {url} could not be read: {read.Error}", url, read.Error);
        }
        return read.Stored && read.Ok;
    }

    /// <summary>
    /// Starting-point answers of several URLs read together from their stored bytes, as
    /// <see cref="TryReadStartingPoint"/> reads each; null for one missing, or unreadable (logged).
    /// </summary>
    protected Startingpoint?[] ReadStoredStartingPoints(IReadOnlyList<string> urls)
    {
        var read = Answers.DecodeTexts(urls, Stored(static utf8 =>
            (CityWalk.Platform.Json.JsonReader.TryCreate<StartingpointHolder>(utf8, out var value, out var error), value, error)));
        var points = new Startingpoint?[urls.Count];
        for (var i = 0; i < points.Length; i++)
        {
            if (read[i].Stored && Readable(read[i].Ok, urls[i], read[i].Error))
            {
                points[i] = PointOf(read[i].Value!);
            }
        }
        return points;
    }

    private (bool Stored, bool Ok, T? Value, string Error) ReadStored<T>(string url, Func<ReadOnlySpan<byte>, (bool Ok, T? Value, string Error)> decode) =>
        Answers.TryDecode(url, Stored(decode), out var read) ? read : default;

    // An empty stored text is no answer, as when nothing is stored (default: not stored).
    private static Func<ReadOnlySpan<byte>, (bool Stored, bool Ok, T? Value, string Error)> Stored<T>(
        Func<ReadOnlySpan<byte>, (bool Ok, T? Value, string Error)> decode) =>
        utf8 =>
        {
            if (utf8.IsEmpty)
            {
                return default;
            }
            var (ok, value, error) = decode(utf8);
            return (true, ok, value, error);
        };

    private bool Readable(bool ok, string url, string error)
    {
        if (!ok)
        {
            Unreadable($"The answer of {url} could not be read: {error}", url, error);
        }
        return ok;
    }

    /// <summary>Reads a stored answer as a new record; an unreadable answer is logged and reads as missing.</summary>
    protected bool ReadCreate<T>(string text, string url, out T record) where T : class, new()
    {
        var ok = Readable(CityWalk.Platform.Json.JsonReader.TryCreate<T>(text, out var read, out var error), url, error);
        record = read!;
        return ok;
    }

    /// <summary>Overlays a stored answer onto a record; an unreadable answer is logged and changes nothing.</summary>
    protected bool ReadOverlay(string text, string url, object target) =>
        Readable(CityWalk.Platform.Json.JsonReader.TryOverlay(text, target, out var error), url, error);

    /// <summary>Reads a translation file; an unreadable file is logged and reads as missing.</summary>
    protected bool ReadStringMap(string text, string url, out Dictionary<string, string> map)
    {
        if (CityWalk.Platform.Json.JsonReader.TryReadStringMap(text, out var read, out var error))
        {
            map = read;
            return true;
        }
        Unreadable($"The translation file {url} could not be read: {error}", url, error);
        map = new Dictionary<string, string>();
        return false;
    }

    private void Unreadable(string logLine, string url, string error)
    {
        Debug.LogWarning(logLine);
        answerUnreadable?.Invoke(url, error);
    }

    /// <summary>Finds the language by name in the store, adding it with its code when it is not there.</summary>
    protected static int FindOrAddLanguage(LocalizationStore store, string name, string code)
    {
        var index = store.GetLanguageIndex(name);
        return index >= 0 ? index : store.AddLanguage(name, code);
    }

    private InvalidOperationException Unwired(string field) => new(
        $"The {GetType().Name} on '{name}' has no {field}; set it when the root scene is built.");

    public abstract IEnumerator getApp(string bundleIdentifier, Action<bool, AppHolder?> onComplete);

    public abstract IEnumerator getAppPois(TovoApp app, Action<bool> onComplete);

    public abstract IEnumerator getAppImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress);

    public abstract IEnumerator getThemesAndTranslations(TovoApp app, LocalizationStore store, TextAsset defaultTranslation,
        Action<bool, bool> onComplete, User? user);

    public abstract IEnumerator getRoutes(TovoApp app, Action<bool, bool> onComplete, User? user);

    public abstract IEnumerator getStartingPoints(TovoApp app, Action<bool, bool> onComplete);

    public abstract IEnumerator getRetailers(TovoApp app, Action<bool, bool> onComplete);

    public abstract IEnumerator getImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress);

    public abstract IEnumerator getRoutesForUser(User user, Action<bool, bool> onComplete);

    public abstract IEnumerator getDetailsForRoute(TovoApp app, RouteObject r, Action<bool, bool> onComplete, bool metaOnly,
        Action<int>? onProgress, User? user, Action<long, Action<bool>>? verifyBytes);
}
