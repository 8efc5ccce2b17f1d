/*
 * Runs the `citywalk check` command in-process and compares its exit code and report with what the
 * content really holds. One group of tests reads the demo pack from disk and works out the
 * expected report from it; another starts a local service on a test pack, breaks one thing and
 * looks for the problem that names it; the rest cover tokens, phone folders and arguments. Exit 0
 * means no problems, 1 a problem or an unusable phone folder, 2 bad arguments. Damage to a pack's
 * records must be done before the service starts, while file deletions and fault rules need the
 * running service.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Commands;
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Faults;

namespace CityWalk.App.Tests.Check;

public class CheckCommandTests
{
    /// <summary>
    /// Passes settings without values, so whatever a test wants to vary has to come in through the
    /// arguments. Output and errors stay apart because some tests require one of them to be empty.
    /// </summary>
    private static (int exit, string output, string errors) Check(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var exit = CheckCommand.Run(args, output, errors, CityWalk.Engine.Application.AppSettings.FromValues([]));
        return (exit, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Filters the report's problems by kind and keeps the subjects, which name the route, file or
    /// request at fault. The query runs lazily, so the JsonDocument behind the report must not be
    /// disposed before it is read.
    /// </summary>
    private static IEnumerable<string> Subjects(JsonElement report, string kind) =>
        report.GetProperty("problems").EnumerateArray().Where(p => p.GetProperty("kind").GetString() == kind)
            .Select(p => p.GetProperty("subject").GetString()!);

    /// <summary>
    /// The pack's files are objects keyed by id, which is why callers take the Value of each pair
    /// or index by an id turned into a string. A file with another root fails here in AsObject.
    /// </summary>
    private static JsonObject ReadPack(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentPack.Locate(Path.Combine("content", "demo")), file)))!.AsObject();

    [Fact]
    public void The_demo_pack_checks_clean_and_the_report_matches_the_pack()
    {
        var (exit, output, errors) = Check("--json");
        Assert.True(exit == 0, output + errors);
        var report = JsonDocument.Parse(output).RootElement;

        // The app's numeric id is looked up through its bundle id, and the themes, and through
        // them the routes, are then selected by it.
        var app = ReadPack("apps.json").Select(p => p.Value!).First(a => (string?)a["app"]!["bundle_id"] == "nl.citywalk.app");
        var appId = (int)app["app"]!["id"]!;
        Assert.Equal(appId, report.GetProperty("app").GetProperty("id").GetInt32());
        Assert.Equal(app["optional_features"]!.AsArray().Select(f => (string)f!["slug"]!),
            report.GetProperty("app").GetProperty("features").EnumerateArray().Select(f => f.GetString()!));
        Assert.Equal(app["app_languages"]!.AsArray().Select(l => (string)l!["locale"]!),
            report.GetProperty("app").GetProperty("languages").EnumerateArray().Select(l => l.GetString()!));

        var themes = ReadPack("themes.json").Select(p => p.Value!).Where(t => (int)t["$app_id"]! == appId).ToList();
        var themeIds = themes.Select(t => (int)t["id"]!).ToHashSet();
        // Expected routes are those of the app's themes without a "$visible_to" or "$owner" key; a
        // route with either must be absent from the report.
        var routes = ReadPack("routes.json").Select(p => p.Value!.AsObject())
            .Where(r => themeIds.Contains((int)r["theme_id"]!) && !r.ContainsKey("$visible_to") && !r.ContainsKey("$owner")).ToList();
        // Each theme becomes one string in the form "10 Historie: 100,101", so a single comparison
        // covers ids, names and route lists. The order of themes and of the routes within them
        // counts too.
        Assert.Equal(themes.Select(t => (int)t["id"]! + " " + (string)t["theme"]!["name"]! + ": " + string.Join(",", routes.Where(r => (int)r["theme_id"]! == (int)t["id"]!).Select(r => (int)r["id"]!))),
            report.GetProperty("themes").EnumerateArray().Select(t => t.GetProperty("id").GetInt32() + " " + t.GetProperty("name").GetString() + ": "
                + string.Join(",", t.GetProperty("routes").EnumerateArray().Select(r => r.GetInt32()))));

        var pois = ReadPack("routepois.json").Select(p => p.Value!).ToList();
        var navs = ReadPack("navpoints.json").Select(p => p.Value!).ToList();
        var lines = ReadPack("route_lines.json");
        foreach (var route in report.GetProperty("routes").EnumerateArray())
        {
            var id = route.GetProperty("id").GetInt32();
            Assert.Equal(pois.Count(p => (int)p["$route_id"]! == id), route.GetProperty("pois").GetInt32());
            Assert.Equal(navs.Count(n => (int)n["route_id"]! == id), route.GetProperty("navigationPoints").GetInt32());
            Assert.Equal(lines[id.ToString()]!.AsArray().Count, route.GetProperty("linePoints").GetInt32());
            // This run has no --download, so no route may claim to be stored on the phone.
            Assert.False(route.GetProperty("cached").GetBoolean());
        }

        var points = ReadPack("startingpoints.json");
        foreach (var point in report.GetProperty("startingPoints").EnumerateArray())
        {
            var id = point.GetProperty("id").GetInt32();
            // A route sent without a starting point has one of its own, numbered with its negated id.
            var sameId = routes.Count(r => (int)r["route"]!["startingpoint_id"]! == id
                || (id < 0 && (int)r["route"]!["startingpoint_id"]! == 0 && (int)r["id"]! == -id));
            Assert.Equal(sameId, point.GetProperty("routeCount").GetInt32());
        }
        var listed = report.GetProperty("startingPoints").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()).ToHashSet();
        // The loop above only proves that listed points are right; this one proves that none is
        // missing. Id 0 means the route has no shared point, so there is nothing to look up for
        // it.
        foreach (var id in routes.Select(r => (int)r["route"]!["startingpoint_id"]!).Where(id => id != 0).Distinct())
        {
            Assert.Contains(id, listed);
            var point = report.GetProperty("startingPoints").EnumerateArray().First(p => p.GetProperty("id").GetInt32() == id);
            // Both sides are read as float, so they round alike and can be compared exactly.
            Assert.Equal((float)points[id.ToString()]!["latitude"]!, point.GetProperty("latitude").GetSingle());
        }
        Assert.Empty(report.GetProperty("problems").EnumerateArray());
    }

    [Fact]
    public async Task A_download_check_reports_every_route_offline_ready_with_its_files()
    {
        await using var service = await PackService.StartAsync();
        var (exit, output, _) = Check("--api-url", service.ApiUrl, "--download", "--json");
        Assert.Equal(0, exit);
        var route = JsonDocument.Parse(output).RootElement.GetProperty("routes").EnumerateArray().First(r => r.GetProperty("id").GetInt32() == 100);
        Assert.True(route.GetProperty("cached").GetBoolean());
        Assert.Equal(5, route.GetProperty("files").GetInt32());
        // The test pack's files hold short texts, so the expected size is the length of the five
        // texts of route 100 joined: 12 + 12 + 11 + 10 + 10 = 55 bytes.
        Assert.Equal("file:poi1000file:poi1001file:ar1000file:audiofile:stone".Length, route.GetProperty("bytes").GetInt64());
    }

    /// <summary>
    /// Media every file system of the phone stores and every service may send: ':' and '+' in
    /// names, a name at the length limit, an empty file, a route line whose URL has a blank, and a
    /// treasure hunt's compass images and route tutorial.
    /// </summary>
    private static TestPack AwkwardPack(int port, bool compassFeatures = true)
    {
        var pack = new TestPack();
        // 251 letters and the four characters of ".png" make a name of 255 characters.
        var longName = new string('l', 251) + ".png";
        pack.Files["images/10:30.png"] = "file:colon"u8.ToArray();
        pack.Files["audio/File:Markt+1.mp3"] = "file:audio"u8.ToArray();
        pack.Files["images/" + longName] = "file:long"u8.ToArray();
        pack.Files["images/empty.png"] = [];
        foreach (var compass in new[] { "back", "arrow", "overlay", "screen" })
        {
            pack.Files[$"compass/{compass}.png"] = System.Text.Encoding.UTF8.GetBytes("file:" + compass);
        }
        pack.Files["images/route-tutorial.png"] = "file:route-tutorial"u8.ToArray();
        if (compassFeatures)
        {
            var features = pack.Apps["1"]!["optional_features"]!.AsArray();
            features.Add(JsonNode.Parse("""{ "id": 3, "name": "Speurtocht", "slug": "treasure_hunt" }"""));
            features.Add(JsonNode.Parse("""{ "id": 4, "name": "Kompas", "slug": "custom_compass" }"""));
        }
        var route = pack.Routes["100"]!.AsObject();
        // An absolute URL needs the port before the service exists, so the caller picks a free
        // port and starts the service on that same one. The blank in the query is left unescaped
        // on purpose.
        route["route"]!["route_file"] = $"http://127.0.0.1:{port}/lines/100.js?kaart=oude stad";
        route["route"]!["is_treasure_hunt"] = true;
        route["custom_compass_images"] = new JsonArray("files/compass/back.png", "files/compass/arrow.png", "files/compass/overlay.png", "files/compass/screen.png");
        route["tutorials"] = JsonNode.Parse("""[ { "text": "Volg de pijl", "image": "files/images/route-tutorial.png" } ]""");
        pack.RoutePois["1000"]!["image"]!["url"] = "files/images/10:30.png";
        pack.RoutePois["1000"]!["routepoi"]!["audio_url"] = "files/audio/File:Markt+1.mp3";
        pack.RoutePois["1001"]!["image"]!["url"] = "files/images/empty.png";
        // The long name goes to POI 1010, not to one of route 100's two POIs, so it does not enter
        // the file count expected for that route.
        pack.RoutePois["1010"]!["image"] = JsonNode.Parse($$"""{ "id": 9, "url": "files/images/{{longName}}" }""");
        return pack;
    }

    /// <param name="compassFeatures">
    /// Whether the app has "treasure_hunt" and "custom_compass"; the compass shows a route's own
    /// pictures either way, so they come with the route either way.
    /// </param>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_download_check_against_awkward_but_legal_media_reports_every_route_offline_ready(bool compassFeatures)
    {
        var port = PackService.FreePort();
        await using var service = await PackService.StartAsync(AwkwardPack(port, compassFeatures), o => o.Port = port);

        var (exit, output, errors) = Check("--api-url", service.ApiUrl, "--download", "--json");

        Assert.True(exit == 0, output + errors);
        var routes = JsonDocument.Parse(output).RootElement.GetProperty("routes").EnumerateArray().ToList();
        Assert.Equal(3, routes.Count);
        // The route's JSON is passed as the failure message, so a failing run shows which route
        // was not cached.
        Assert.All(routes, route => Assert.True(route.GetProperty("cached").GetBoolean(), route.ToString()));
        var hunt = routes.First(r => r.GetProperty("id").GetInt32() == 100);
        // Two POI images, AR image and texture, audio, four compass images and the route tutorial.
        Assert.Equal(10, hunt.GetProperty("files").GetInt32());
    }

    [Fact]
    public async Task A_download_check_names_the_route_that_is_not_offline_ready_and_its_missing_file()
    {
        var port = PackService.FreePort();
        await using var service = await PackService.StartAsync(AwkwardPack(port), o => o.Port = port);
        // The file goes after the start, so the service still sends a route 100 that refers to it
        // and only the download of the picture can fail.
        File.Delete(Path.Combine(service.PackDirectory, "files", "compass", "arrow.png"));

        var (exit, output, errors) = Check("--api-url", service.ApiUrl, "--download", "--json");

        Assert.True(exit == 1, output + errors);
        var problems = JsonDocument.Parse(output).RootElement.GetProperty("problems").EnumerateArray()
            .Where(p => p.GetProperty("kind").GetString() == "download").ToList();
        // Single also proves that the other routes stay offline ready: one missing compass picture
        // may give one download problem, not one for each route.
        var problem = Assert.Single(problems);
        Assert.StartsWith("route 100", problem.GetProperty("subject").GetString());
        Assert.Contains("compass/arrow.png", problem.GetProperty("message").GetString());
    }

    /// <summary>
    /// Each row holds a breakage, the kind of problem it must give and a part of that problem's
    /// subject. "missing-file" and "unusable-url" have two rows because one bad file must be
    /// reported both for itself and for the route that is then incomplete. A new name here needs a
    /// case in one of the two switches of the test below, or the service runs undamaged.
    /// </summary>
    public static TheoryData<string, string, string> Breakages() => new()
    {
        { "broken-line", "route-line", "route 101" },
        { "missing-file", "file", "files/images/poi1000.png" },
        { "missing-file", "download", "route 100" },
        { "unusable-url", "file", "poi1001.png" },
        { "unusable-url", "download", "route 100" },
        { "no-ar-record", "ar-record", "POI 1000" },
        { "no-starting-point", "starting-point", "route 200" },
        { "failed-request", "request", "navpointsforroute" },
        { "app-fails", "startup", "nl.citywalk.app" },
        { "app-unknown", "request", "appid?access_token=***&bundle_id=nl.citywalk.app" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public async Task A_broken_service_exits_non_zero_and_names_the_problem(string breakage, string kind, string subject)
    {
        var pack = new TestPack();
        // These breakages change the pack's records and files, so they are applied before the
        // service is started with them.
        switch (breakage)
        {
            case "broken-line":
                // The second point's latitude, 51.95x, is not a number, while the rest of the line
                // is well formed.
                pack.Files["lines/broken.js"] = "var route = L.polyline([[51.9560,5.6190],[51.95x,5.6195]], {color: 'red'}).addTo(map);"u8.ToArray();
                pack.Routes["101"]!["route"]!["route_file"] = "files/lines/broken.js";
                break;
            case "no-ar-record":
                pack.Ar.Remove("1000");
                break;
            case "unusable-url":
                // The %2f parts are escaped slashes, so once unescaped the path climbs two folders
                // up. The file name stays recognisable for the expected subject.
                pack.RoutePois["1001"]!["image"]!["url"] = "http://127.0.0.1:9/media/..%2f..%2fpoi1001.png";
                break;
            case "no-starting-point":
                // Starting point 0 alone is legal, since such a route gets a point of its own
                // under its negated id. POI 2000 is therefore removed as well before a problem is
                // expected.
                pack.Routes["200"]!["route"]!["startingpoint_id"] = 0;
                pack.RoutePois.Remove("2000");
                break;
        }
        await using var service = await PackService.StartAsync(pack);
        // These breakages act on the running service: a file taken from its pack directory, or a
        // fault rule for one request path.
        switch (breakage)
        {
            case "missing-file":
                File.Delete(Path.Combine(service.PackDirectory, "files", "images", "poi1000.png"));
                break;
            case "failed-request":
                service.Host.Faults.Set(new FaultRule { PathPrefix = "/v2/navpointsforroute", StatusCode = 503 });
                break;
            case "app-fails":
                // This case and the next fail the same request with different statuses. For 500
                // the expected problem is a "startup" one that names the bundle id; for 400 it is
                // a "request" one that names the URL.
                service.Host.Faults.Set(new FaultRule { PathPrefix = "/v2/appid", StatusCode = 500 });
                break;
            case "app-unknown":
                service.Host.Faults.Set(new FaultRule { PathPrefix = "/v2/appid", StatusCode = 400 });
                break;
        }

        var (exit, output, errors) = Check("--api-url", service.ApiUrl, "--download", "--json");

        Assert.True(exit == 1, output + errors);
        // One breakage may cause several problems, so it is enough that one of the wanted kind
        // mentions the subject.
        Assert.Contains(Subjects(JsonDocument.Parse(output).RootElement, kind), s => s.Contains(subject));
        // Request URLs appear in the report with the token replaced by ***, as the "app-unknown"
        // row expects.
        Assert.DoesNotContain(AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, output);
    }

    [Fact]
    public async Task The_text_report_names_the_problem_too()
    {
        await using var service = await PackService.StartAsync();
        // One failing request has to show up twice: as the request itself, with its masked URL,
        // and as the AR record that POI 1000 then lacks.
        service.Host.Faults.Set(new FaultRule { PathPrefix = "/v2/getar", StatusCode = 500 });
        var (exit, output, _) = Check("--api-url", service.ApiUrl);
        Assert.Equal(1, exit);
        Assert.Contains("problem [request] ", output);
        Assert.Contains("getar?access_token=***&route_poi_id=1000", output);
        Assert.Contains("problem [ar-record] POI 1000 Markt of route 100", output);
    }

    [Fact]
    public async Task The_service_and_token_may_come_from_the_settings_and_the_token_is_never_shown()
    {
        const string token = "0fabf4db4fc9e28984e52b5d08b5f9df";
        // The service accepts this token alone, so a run that ignored the setting would be
        // refused.
        await using var service = await PackService.StartAsync(configure: o => o.AccessTokens = [token]);
        service.Host.Faults.Set(new FaultRule { PathPrefix = "/v2/poisforroute", StatusCode = 500 });
        var settings = CityWalk.Engine.Application.AppSettings.FromValues(
            [new("App:ApiUrl", service.ApiUrl), new("App:AccessToken", token)]);
        var output = new StringWriter();

        // Called directly because the Check helper passes settings without values, and here the
        // settings are what is tested.
        var exit = CheckCommand.Run([], output, new StringWriter(), settings);

        Assert.Equal(1, exit);
        // Themes and routes can only be listed when the address and token from the settings were
        // both used, so this line proves it.
        Assert.Contains("theme 10 Historie: routes 100, 101", output.ToString());
        Assert.Contains("poisforroute?access_token=***&route_id=100", output.ToString());
        Assert.DoesNotContain(token, output.ToString());
    }

    [Fact]
    public async Task A_refused_token_is_reported_with_the_status_and_the_services_message_but_not_the_token()
    {
        const string wrong = "5e4d3c2b1a0f9e8d7c6b5a4f3e2d1c0b";
        await using var service = await PackService.StartAsync(configure: o => o.AccessTokens = ["0fabf4db4fc9e28984e52b5d08b5f9df"]);

        var (exit, output, errors) = Check("--api-url", service.ApiUrl, "--access-token", wrong);

        Assert.Equal(1, exit);
        // The message joins the HTTP status line with the service's own text, so both must survive
        // into the report.
        Assert.Contains("the request failed (HTTP/1.1 403 Forbidden: access token not accepted)", output);
        Assert.DoesNotContain(wrong, output + errors);
    }

    [Fact]
    public void A_phone_folder_whose_preferences_another_run_holds_open_is_refused_with_a_clear_error_and_its_store_is_left_alone()
    {
        using var phone = new CityWalk.App.Tests.Projects.TempDirectory();
        // Held open for the whole test, so the check meets a store that is in use. It is declared
        // after the folder and is therefore disposed before it.
        using var running = CityWalk.Engine.Preferences.Preferences.OpenInDirectory(phone.path);
        running.SetString("kept", "value");

        var (exit, output, errors) = Check("--phone", phone.path);

        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.StartsWith("citywalk: the phone folder cannot be used: ", errors);
        Assert.Contains("already open", errors);
        Assert.Equal("value", running.GetString("kept"));
        // A count of 1 shows that the refused check added nothing of its own to the store.
        Assert.Equal(1, running.Count);
    }

    [Fact]
    public void A_phone_folder_whose_preferences_file_is_no_database_is_refused_with_a_clear_error_and_the_file_is_left_alone()
    {
        using var phone = new CityWalk.App.Tests.Projects.TempDirectory();
        var file = Path.Combine(phone.path, CityWalk.Engine.Preferences.Preferences.FileName);
        // A fixed pattern that wraps at 256: it starts 3, 10, 17, and index 37 gives 262, stored
        // as 6. Being repeatable, it can be compared byte for byte after the run.
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7 + 3)).ToArray();
        File.WriteAllBytes(file, garbage);

        var (exit, output, errors) = Check("--phone", phone.path);

        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.StartsWith("citywalk: the phone folder cannot be used: ", errors);
        Assert.Contains("not a database", errors);
        Assert.Equal(garbage, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The rows are an option without its value, a scheme other than HTTP, a bundle id shaped like
    /// a path and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--api-url")]
    [InlineData("--api-url", "ftp://example.org/v2/")]
    [InlineData("--bundle-id", "../etc")]
    [InlineData("--frobnicate")]
    public void Bad_arguments_exit_2_with_one_line_that_points_at_the_help(params string[] args)
    {
        var (exit, _, errors) = Check(args);
        Assert.Equal(2, exit);
        Assert.EndsWith("(see 'citywalk check --help')" + Environment.NewLine, errors);
        // The final line break is trimmed first; otherwise Split would return a second, empty
        // element for a one-line message.
        Assert.Single(errors.TrimEnd().Split('\n'));
    }
}
