/*
 * Pins the exact text of each request URL, the user id put into it and the keys under which
 * answers are stored. Urls builds a RouteRequestUrls with a fixed base, token and locale function,
 * and the theories compare its output with literal strings. Parameter order and spelling matter,
 * since stored answers are looked up by these same texts.
 */
namespace CityWalk.App.Tests.Providers;

public class RouteRequestUrlsTests
{
    private const string Base = "http://127.0.0.1:5000/v2/";
    private const string Token = "a3c58e02b7f14d69c0e2a7b5f813d4e6";

    /// <summary>
    /// The locale goes in as a function, not as a value, so that it can change after the object is
    /// built.
    /// </summary>
    private static RouteRequestUrls Urls(string locale = "nl") => new(Base, Token, () => locale);

    /// <summary>
    /// Includes edge values: an empty user id still leaves "user_id=" in the URL, 1000000 is
    /// written without group separators, and 0 and -4 pass through unchanged.
    /// </summary>
    public static TheoryData<string, string> Requests() => new()
    {
        { Urls().App("nl.citywalk.app"), "appid?access_token=" + Token + "&bundle_id=nl.citywalk.app&locale=nl" },
        { Urls().Themes(12345, ""), "themesforapp?access_token=" + Token + "&app_id=12345&locale=nl&user_id=" },
        { Urls().RoutesForTheme(7, "42"), "routesfortheme?access_token=" + Token + "&theme_id=7&locale=nl&user_id=42" },
        { Urls().StartingPoint(0), "getstartingpoint?access_token=" + Token + "&id=0&locale=nl" },
        { Urls().Retailers(1), "retailersforapp?access_token=" + Token + "&app_id=1&locale=nl" },
        { Urls().PoisForRoute(1000000), "poisforroute?access_token=" + Token + "&route_id=1000000&locale=nl" },
        { Urls().NavpointsForRoute(5), "navpointsforroute?access_token=" + Token + "&route_id=5&locale=nl" },
        { Urls("en").ArForPoi(9), "getar?access_token=" + Token + "&route_poi_id=9&locale=en" },
        { Urls().PoisForApp(3), "poisforapp?access_token=" + Token + "&app_id=3&locale=nl" },
        { Urls().RoutesForUser(-4), "routesforuser?access_token=" + Token + "&user_id=-4&locale=nl" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_are_the_base_url_and_the_formatted_template(string built, string expected) =>
        Assert.Equal(Base + expected, built);

    [Fact]
    public void The_locale_is_read_when_the_url_is_built()
    {
        var locale = "nl";
        var urls = new RouteRequestUrls(Base, Token, () => locale);
        var before = urls.App("x");
        // The lambda captures the variable itself, so this assignment reaches the existing object,
        // while the text built before keeps "nl".
        locale = "de";
        Assert.EndsWith("locale=nl", before);
        Assert.EndsWith("locale=de", urls.App("x"));
    }

    /// <summary>
    /// With &amp; and = escaped, "nl&amp;user_id=1" stays a single locale value instead of adding a
    /// second parameter.
    /// </summary>
    [Theory]
    [InlineData("nl&user_id=1", "nl%26user_id%3D1")]
    [InlineData("pt br", "pt%20br")]
    public void Text_from_answers_cannot_add_parameters(string locale, string sent) =>
        Assert.EndsWith("&locale=" + sent, Urls(locale).App("nl.citywalk.app"));

    [Fact]
    public void The_user_routes_key_has_no_base_url() =>
        Assert.Equal("routesforuser?access_token=" + Token + "&user_id=12&locale=nl", Urls().UserRoutesKey(12));

    /// <summary>
    /// Columns: accounts disabled, the app's default user, the signed-in user's id (null for
    /// nobody) and the expected text. An id of 0 counts as nobody, and with accounts disabled the
    /// default 99 wins even over a signed-in 17.
    /// </summary>
    public static TheoryData<bool, int, int?, string> UserIds() => new()
    {
        { false, 0, null, "" },
        { false, 0, 0, "" },
        { false, 0, 17, "17" },
        { true, 99, null, "99" },
        { true, 99, 17, "99" },
    };

    [Theory]
    [MemberData(nameof(UserIds))]
    public void The_user_id_text_follows_disabled_accounts_then_the_signed_in_user(bool disabledAccounts, int defaultUser, int? userId, string expected)
    {
        var app = new TovoApp { default_user = defaultUser };
        if (disabledAccounts)
        {
            app.optional_features.Add(new OptionalFeature { slug = OptionalFeature.DISABLED_ACCOUNTS });
        }
        var user = userId is { } id ? new User { userid = id } : null;
        Assert.Equal(expected, RouteRequestUrls.UserIdText(app, user));
    }

    /// <summary>
    /// For web URLs the host is lowercased, the default port 80 dropped and a space escaped. Local
    /// paths and keys without a scheme come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://H:80/v2/appid?a=1", "http://h/v2/appid?a=1")]
    [InlineData("http://h/v2/a b.js", "http://h/v2/a%20b.js")]
    [InlineData("/data/app/file.jpg", "/data/app/file.jpg")]
    [InlineData("routesforuser?x=1", "routesforuser?x=1")]
    public void Store_keys_are_canonical_for_web_urls_only(string url, string key) => Assert.Equal(key, AnswerStore.Key(url));
}
