/*
 * Checks which access tokens the route service accepts. The theory sends each listed request to
 * the shared host four times: without a token, with an unknown one, with the project service's and
 * with the right one. The last call shows that the request itself was valid, so the earlier
 * refusals came from the token. A separate test starts its own host to try configured tokens.
 */
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Routes;

/// <summary>The access token: every route-service request refuses a missing or unknown one.</summary>
public sealed class AccessTokenTests(ServiceFixture services) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Each entry must succeed against the fixture pack once the right token is added, and must
    /// already have a query string, because the test appends the token with an ampersand.
    /// </summary>
    public static TheoryData<string> EveryRequest => new()
    {
        "appid?bundle_id=nl.citywalk.app&locale=nl",
        "themesforapp?app_id=1&locale=nl&user_id=",
        "routesfortheme?theme_id=10&locale=nl&user_id=",
        "getstartingpoint?id=5&locale=nl",
        "retailersforapp?app_id=1&locale=nl",
        "poisforroute?route_id=100&locale=nl",
        "navpointsforroute?route_id=100&locale=nl",
        "getar?route_poi_id=1000&locale=nl",
        "poisforapp?app_id=1&locale=nl",
        "routesforuser?user_id=1&locale=nl",
        $"login?user[email]={DemoEmail}&user[password]={DemoPassword}&user[app_id]=1",
        "resetpassword?email=nobody@example.org&app_id=1",
    };

    [Theory]
    [MemberData(nameof(EveryRequest))]
    public async Task Every_request_refuses_a_missing_or_wrong_token(string request)
    {
        var (missing, missingJson) = await GetJson(services.Client, Route(services.Host, request));
        // No token at all is 401; a token that is present but not accepted is 403.
        Assert.Equal(401, missing);
        Assert.False(string.IsNullOrEmpty(missingJson.GetProperty("message").GetString()));

        var (wrong, _) = await GetJson(services.Client, Route(services.Host, $"{request}&access_token=00000000000000000000000000000000"));
        Assert.Equal(403, wrong);
        // The project-service token is a different secret and opens nothing here.
        var (other, _) = await GetJson(services.Client, Route(services.Host, $"{request}&access_token={ProjectToken}"));
        Assert.Equal(403, other);

        var (right, _) = await GetJson(services.Client, Route(services.Host, $"{request}&access_token={Token}"));
        Assert.Equal(200, right);
    }

    [Fact]
    public async Task Configured_tokens_replace_the_default_one()
    {
        var options = Options();
        // Set before Start, so the host runs with this list. The same request is then sent with
        // both tokens, which leaves the token as the one difference between 403 and 200.
        options.AccessTokens = ["0123456789abcdef0123456789abcdef"];
        await using var host = await Start(options);
        using var client = Client();
        var (withDefault, _) = await GetJson(client, Route(host, $"getstartingpoint?id=5&locale=nl&access_token={Token}"));
        var (withConfigured, _) = await GetJson(client, Route(host, "getstartingpoint?id=5&locale=nl&access_token=0123456789abcdef0123456789abcdef"));
        Assert.Equal(403, withDefault);
        Assert.Equal(200, withConfigured);
    }
}
