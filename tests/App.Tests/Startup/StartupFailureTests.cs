/*
 * Checks what start-up does when parts of the service fail or a feature is switched off. A test
 * may alter a TestPack, starts its own PackService, sets a fault for a path prefix and steps a
 * StartupRig until it has loaded or waits for the network. Status 500 counts as a failed step and
 * 400 as an empty answer. A waiting run does not retry by itself; it starts over when the network
 * goes and returns.
 */
using ApiManagement;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;
using CityWalk.RouteService.Faults;

namespace CityWalk.App.Tests.Startup;

/// <summary>Start-up against a service with injected faults; each case has its own service, as faults are per service.</summary>
public class StartupFailureTests
{
    /// <summary>
    /// Pairs a path prefix with the log line its failure must give. An empty second value means
    /// that no line is checked, as for the app id request.
    /// </summary>
    public static TheoryData<string, string> FailingSteps() => new()
    {
        { "/v2/appid", "" },
        { "/v2/themesforapp", "Error loading translations / themes" },
        { "/files/images/marker.png", "Error loading images" },
        { "/translations/1/en.json", "Error loading translations / themes" },
        { "/v2/routesfortheme", "Error loading routes" },
        { "/v2/getstartingpoint", "Error loading startingpoints" },
        { "/v2/retailersforapp", "Error loading retailers" },
        { "/files/images/route100.png", "Error loading images" },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public async Task A_failed_step_makes_the_run_wait_for_the_network_and_a_return_of_it_starts_over(string path, string error)
    {
        await using var service = await PackService.StartAsync();
        service.Host.Faults.Set(new FaultRule { PathPrefix = path, StatusCode = 500 });
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());

        rig.Until(() => rig.Root.tovoManager.isWaitingForNetwork);
        // Steps on after the wait began, to show that the run does not complete after all.
        rig.Step(120);
        Assert.Equal(0, rig.LoadedCount);
        if (error.Length > 0)
        {
            Assert.Contains(error, rig.Log);
        }

        // The service works again from here, yet the count stays 0: the run listens for a network
        // change and does not poll.
        service.Host.Faults.Clear();
        rig.Step(120);
        Assert.Equal(0, rig.LoadedCount);

        // The network was reachable throughout, so it has to be lost first for its return to be a
        // change. The two steps let the app see the loss.
        rig.SetNetwork(NetworkReachability.NotReachable);
        rig.Step(2);
        rig.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        rig.UntilLoaded();
        Assert.Equal(1, rig.LoadedCount);
        // Exactly three routes: the new run replaces whatever the failed one had gathered and does
        // not add to it.
        Assert.Equal(3, rig.Container.getAllRoutes().Count);
    }

    /// <summary>
    /// With the same fault, app 8 loads once and app 1 not at all.
    /// </summary>
    [Theory]
    [InlineData(8, 1)]
    [InlineData(1, 0)]
    public async Task Only_the_app_with_id_8_completes_without_its_starting_points(int appId, int loads)
    {
        var pack = new TestPack();
        pack.Apps["1"]!["app"]!["id"] = appId;
        // The id is changed before this copy, so the copy carries it. A JsonNode can have one
        // parent only, which is why the entry is cloned again before it goes back under its new
        // key.
        var apps = pack.Apps.DeepClone().AsObject();
        pack.Apps.Clear();
        pack.Apps[appId.ToString()] = apps["1"]!.DeepClone();
        foreach (var (_, node) in pack.Themes.Concat(pack.Retailers).Concat(pack.AppPois))
        {
            // Themes, retailers and pois name their app, so they have to move along to the new id.
            node!["$app_id"] = appId;
        }
        // Translations are keyed by app id and language, for instance "8/nl", and the json_url
        // values set below must lead to the same entries.
        pack.Translations.Clear();
        pack.Translations[$"{appId}/nl"] = TestPack.Json("""{ "open_camera": "Open camera" }""");
        pack.Translations[$"{appId}/en"] = TestPack.Json("""{ "open_camera": "Open the camera" }""");
        foreach (var language in pack.Apps[appId.ToString()]!["app_languages"]!.AsArray())
        {
            language!["json_url"] = $"translations/{appId}/{language["locale"]}.json";
        }
        await using var service = await PackService.StartAsync(pack);
        service.Host.Faults.Set(new FaultRule { PathPrefix = "/v2/getstartingpoint", StatusCode = 500 });
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());

        // Waits for either outcome, so both rows can share the condition; which one came is judged
        // by the load count.
        rig.Until(() => rig.LoadedCount > 0 || rig.Root.tovoManager.isWaitingForNetwork);
        rig.Step(60);

        Assert.Equal(loads, rig.LoadedCount);
        // App 8 logs the error as well: the failure is tolerated, not hidden.
        Assert.Contains("Error loading startingpoints", rig.Log);
    }

    [Fact]
    public async Task A_language_file_that_fails_still_leaves_the_themes_and_the_other_languages_applied()
    {
        await using var service = await PackService.StartAsync();
        service.Host.Faults.Set(new FaultRule { PathPrefix = "/translations/1/en.json", StatusCode = 500 });
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());
        rig.Until(() => rig.Root.tovoManager.isWaitingForNetwork);

        // The run waits, but what arrived before or beside the failed file is kept: both themes,
        // and Dutch with its terms.
        Assert.Equal(["Historie", "Natuur"], rig.Root.tovoManager.app!.themes.Select(t => t.theme.name));
        Assert.Equal(["Nederlands"], rig.Root.localization.languages.Select(l => l.name));
        Assert.Equal("Open camera", rig.Root.localization.GetTranslation("open_camera"));
        // Routes come after the translations, so the run has stopped before them.
        Assert.DoesNotContain("Routes loaded ok", rig.Log);
    }

    [Fact]
    public async Task An_http_400_is_stored_as_an_empty_answer_and_counts_as_success()
    {
        await using var service = await PackService.StartAsync();
        // The same kind of fault with status 500 makes the run wait, as the failing steps above
        // show.
        service.Host.Faults.Set(new FaultRule { PathPrefix = "/v2/retailersforapp", StatusCode = 400 });
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());
        rig.UntilLoaded();

        Assert.Empty(rig.Container.getRetailers());
        // The empty object is stored under the request's URL, like a real answer.
        Assert.Equal("{}", rig.Preferences.GetString(rig.Root.onlineProvider.Urls.Retailers(1)));
        Assert.Contains("Retailers loaded ok", rig.Log);
    }

    [Fact]
    public async Task An_app_without_the_retailers_feature_asks_for_none()
    {
        var pack = new TestPack();
        // Removes by position: the first optional feature in the test pack is the retailers one.
        pack.Apps["1"]!["optional_features"]!.AsArray().RemoveAt(0);
        await using var service = await PackService.StartAsync(pack);
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());
        rig.UntilLoaded();

        Assert.Empty(rig.Container.getRetailers());
        // An empty string means that nothing was stored under this key, in contrast to the "{}" of
        // an empty answer.
        Assert.Equal("", rig.Preferences.GetString(rig.Root.onlineProvider.Urls.Retailers(1)));
        Assert.DoesNotContain("Retailers loaded ok", rig.Log);
    }

    [Fact]
    public async Task Without_multi_language_the_built_in_dutch_translation_is_used()
    {
        var pack = new TestPack();
        // The second optional feature in the test pack is the multi-language one; this too depends
        // on the order.
        pack.Apps["1"]!["optional_features"]!.AsArray().RemoveAt(1);
        await using var service = await PackService.StartAsync(pack);
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());
        rig.UntilLoaded();

        var store = rig.Root.localization;
        Assert.Equal(["Nederlands"], store.languages.Select(l => l.name));
        Assert.Equal("Je hebt de schat gevonden!", store.GetTranslation("treasure_found"));
        // Nothing is stored for the Dutch file, so the text above does not come from the service.
        Assert.Equal("", rig.Preferences.GetString(service.Host.BaseUrl + "translations/1/nl.json"));
    }

    [Fact]
    public async Task Starting_points_are_asked_once_per_id_and_a_route_without_one_starts_at_its_first_poi()
    {
        var pack = new TestPack();
        // The pack holds the id both on the route entry and on its inner route, so both are set to
        // 0.
        pack.Routes["200"]!["startingpoint_id"] = 0;
        pack.Routes["200"]!["route"]!["startingpoint_id"] = 0;
        await using var service = await PackService.StartAsync(pack);
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());
        rig.UntilLoaded();

        var routes = rig.Container.getAllRoutes();
        Assert.Equal(1, routes[0].route.startingpoint.id);
        // The second route of point 1 was not asked: its starting point stays empty, and the container takes the first's.
        Assert.Equal((0, 0f), (routes[1].route.startingpoint.id, routes[1].route.startingpoint.latitude));
        var made = routes[2].route.startingpoint;
        // The made point takes the negated route id, 200 giving -200, which cannot clash with a
        // positive id from the service.
        Assert.Equal((-200, 51.953f, 5.618f), (made.id, made.latitude, made.longitude));
        Assert.Equal(-200, routes[2].route.startingpoint_id);
        Assert.Equal("Brug", Assert.Single(routes[2].routepois).name);
        // Routes 100 and 101 share point 1, so three routes give two points.
        Assert.Equal([1, -200], rig.Container.getAllStartingPoints().Select(p => p.id));
    }
}
