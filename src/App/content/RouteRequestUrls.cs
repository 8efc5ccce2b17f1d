using System.Globalization;

/// <summary>
/// Builds the route-service request URLs: the base URL followed by a template formatted with its
/// arguments, in canonical absolute form (the form the answer store keys by). Whole numbers are
/// written in decimal without grouping; text arguments are escaped as query data, so a value
/// from a record or a setting can never add or change a parameter of the request.
/// </summary>
public sealed class RouteRequestUrls
{
    private readonly Func<string> m_Locale;

    /// <param name="locale">Read at every build: the current language code of the localisation store.</param>
    public RouteRequestUrls(string apiUrl, string accessToken, Func<string> locale)
    {
        ArgumentNullException.ThrowIfNull(apiUrl);
        ArgumentNullException.ThrowIfNull(accessToken);
        ArgumentNullException.ThrowIfNull(locale);
        this.apiUrl = apiUrl;
        this.accessToken = accessToken;
        m_Locale = locale;
    }

    public string apiUrl { get; }

    public string accessToken { get; }

    public string locale => m_Locale();

    /// <summary>The template formatted with its arguments in positional order, without the base URL.</summary>
    public static string Format(string template, params object[] arguments)
    {
        var texts = arguments.Select(a => a switch
        {
            int i => i.ToString(CultureInfo.InvariantCulture),
            long l => l.ToString(CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            string s => Uri.EscapeDataString(s),
            _ => throw new ArgumentException($"A request argument must be a number, a bool or a text, not {a?.GetType().Name ?? "null"}."),
        }).ToArray<object>();
        return string.Format(CultureInfo.InvariantCulture, template, texts);
    }

    /// <summary>Base URL + formatted template, canonical.</summary>
    public string Build(string template, params object[] arguments) => AnswerStore.Key(apiUrl + Format(template, arguments));

    public string App(string bundleIdentifier) => Build(AbstractRouteProvider.API_GET_APP, accessToken, bundleIdentifier, locale);

    public string Themes(int appId, string userIdText) => Build(AbstractRouteProvider.API_GET_THEMES, accessToken, appId, locale, userIdText);

    public string RoutesForTheme(int themeId, string userIdText) =>
        Build(AbstractRouteProvider.API_ROUTES_FOR_THEME, accessToken, themeId, locale, userIdText);

    public string StartingPoint(int startingPointId) => Build(AbstractRouteProvider.API_GET_STARTINGPOINT, accessToken, startingPointId, locale);

    public string Retailers(int appId) => Build(AbstractRouteProvider.API_RETAILERS_FOR_APP, accessToken, appId, locale);

    public string PoisForRoute(int routeId) => Build(AbstractRouteProvider.API_POIS_FOR_ROUTE, accessToken, routeId, locale);

    public string NavpointsForRoute(int routeId) => Build(AbstractRouteProvider.API_NAVS_FOR_ROUTE, accessToken, routeId, locale);

    public string ArForPoi(int poiId) => Build(AbstractRouteProvider.API_AR_FOR_POI, accessToken, poiId, locale);

    public string PoisForApp(int appId) => Build(AbstractRouteProvider.API_POIS_FOR_APP, accessToken, appId, locale);

    public string RoutesForUser(int userId) => Build(AbstractRouteProvider.API_ROUTES_FOR_USER, accessToken, userId, locale);

    /// <summary>The key of the copy of a user's routes answer: the template formatted, without the base URL.</summary>
    public string UserRoutesKey(int userId) => Format(AbstractRouteProvider.API_ROUTES_FOR_USER, accessToken, userId, locale);

    /// <summary>
    /// The <c>user_id</c> text: the app's <c>default_user</c> with "disabled_accounts"; otherwise the
    /// signed-in user's id when there is one other than 0; otherwise empty.
    /// </summary>
    public static string UserIdText(TovoApp app, User? user)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.HasFeature(OptionalFeature.DISABLED_ACCOUNTS))
        {
            return app.default_user.ToString(CultureInfo.InvariantCulture);
        }
        return user is { userid: not 0 } ? user.userid.ToString(CultureInfo.InvariantCulture) : "";
    }
}
