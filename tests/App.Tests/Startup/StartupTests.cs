/*
 * Checks normal start-up from end to end: a fresh launch, a launch from stored data, a change of
 * language and a restored sign-in. Each test builds a StartupRig with its own data directory,
 * seeds preferences through beforeActivate where needed, steps until the loaded event and reads
 * the container. Two rigs on one directory act as two launches of the same phone. Stored answers
 * are found by request URL, which includes language and user id, so both have to match for an
 * offline start to succeed.
 */
using ApiManagement;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;

namespace CityWalk.App.Tests.Startup;

public class StartupTests(PackServiceFixture fixture) : IClassFixture<PackServiceFixture>
{
    private PackService Service => fixture.Service;

    /// <summary>What the screens would show, as one comparable text.</summary>
    private static string Shown(StartupRig rig)
    {
        // Joins the content into one string, so that an online and an offline launch can be
        // compared by a single assert whose failure shows the part that differs.
        var c = rig.Container;
        return string.Join("\n", new[]
        {
            "themes " + string.Join(",", c.getThemes().Select(t => t.id + ":" + t.theme.name + "=" + string.Join("/", t.routes.Select(r => r.id)))),
            "offered " + string.Join(",", c.getRoutesObservable().Select(r => r.id + ":" + r.name)),
            "points " + string.Join(",", c.getAllStartingPoints().Select(p => $"{p.id}@{p.latitude},{p.longitude}:{c.routesWithStartingpoint(p).Count}")),
            "bounds " + string.Join(",", c.getAllRoutes().Select(r => $"{r.route.north_bound}/{r.route.min_zoom}")),
            "retailers " + string.Join(",", c.getRetailers().Select(r => r.retailer.name + "/" + r.discount.discount.title)),
            "tutorials " + string.Join(",", c.GetTutorials().Select(t => t.text)),
            "languages " + string.Join(",", c.getLanguages().Select(l => l.locale)),
            "terms " + rig.Root.localization.GetTranslation("open_camera"),
        });
    }

    /// <summary>The language the previous launch left behind.</summary>
    private static void RememberDutch(StartupRig rig)
    {
        // Name and code are stored together. Tests that seed data under a Dutch key call this, so
        // that the app starts in the language of that key.
        rig.Preferences.SetString(CityWalk.Platform.Localization.LocalizationStore.RememberedLanguageKey, "Nederlands");
        rig.Preferences.SetString(CityWalk.Platform.Localization.LocalizationStore.RememberedLanguageCodeKey, "nl");
    }

    [Fact]
    public void A_fresh_start_fills_the_container_and_raises_the_loaded_event()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        var container = rig.Container;

        Assert.Equal(["Historie", "Natuur"], container.getThemes().Select(t => t.theme.name));
        Assert.Equal([100, 101, 200], container.getAllRoutes().Select(r => r.id));
        Assert.Equal([100, 101, 200], container.getRoutesObservable().Select(r => r.id));
        var points = container.getAllStartingPoints();
        Assert.Equal([1, 2], points.Select(p => p.id));
        // Routes 100 and 101 share the first point, so three routes lead to two points.
        Assert.Equal([100, 101], container.routesWithStartingpoint(points[0]).Select(r => r.id));
        Assert.Equal(51.955f, points[0].latitude);
        Assert.Equal("Bakker Jansen", Assert.Single(container.getRetailers()).retailer.name);
        Assert.Equal("Kies een route", Assert.Single(container.GetTutorials()).text);
        Assert.Equal(["nl", "en"], container.getLanguages().Select(l => l.locale));
        Assert.Equal(1, rig.LoadedCount);
        Assert.Equal("Open camera", rig.Root.localization.GetTranslation("open_camera"));
        Assert.Equal(CompatMode.Native, TovoManager.mode);
        // Comparing the filtered log as a list fixes the order of the steps as well: AR state, app
        // images, translations, routes, starting points, retailers, images, each logged once.
        Assert.Equal(
            ["ARSystemState: Ready", "App images loaded ok", "Translations loaded ok", "Routes loaded ok",
             "Startingpoints loaded ok", "Retailers loaded ok", "Images loaded ok"],
            rig.Log.Where(l => l.StartsWith("ARSystemState") || l.EndsWith(" loaded ok")));
        // The image progress runs as a percentage and has to end at its full value.
        Assert.Equal(100f, rig.Root.imagesFloat.Value);
    }

    [Fact]
    public void Routes_without_bounds_take_their_themes_bounds_and_zoom()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        var routes = rig.Container.getAllRoutes();

        Assert.Equal((51.957f, 16), (routes[0].route.north_bound, routes[0].route.min_zoom));
        // The second route belongs to the same theme as the first but has other bounds and zoom.
        // Both routes lack something of their own, and the values here show what is filled in for
        // each.
        Assert.Equal((51.958f, 5.625f, 15, 18), (routes[1].route.north_bound, routes[1].route.east_bound, routes[1].route.min_zoom, routes[1].route.max_zoom));
        // Own bounds but no zoom: the zoom range is taken only together with the bounds.
        Assert.Equal((51.958f, 0), (routes[2].route.north_bound, routes[2].route.min_zoom));
    }

    [Fact]
    public void A_second_start_without_network_completes_from_the_stores_with_the_same_content()
    {
        // Both launches use this directory, which is what carries the stored answers from one to
        // the other.
        var phone = Service.NewDataDirectory();
        string online;
        // The block ends the first launch before the second one opens the same directory.
        using (var first = new StartupRig(Service.ApiUrl, phone))
        {
            first.UntilLoaded();
            online = Shown(first);
        }

        using var second = new StartupRig(Service.ApiUrl, phone, NetworkReachability.NotReachable);
        second.UntilLoaded();

        // The choice of provider is checked too, since equal content alone would not show where it
        // came from.
        Assert.IsType<OfflineRouteProvider>(RouteProviderFactory.Instance!.Provider);
        Assert.Equal(online, Shown(second));
        // No request may be left running at the end of an offline start.
        Assert.Equal(0, second.Web.runningCount);
    }

    [Fact]
    public void A_start_with_no_stores_and_no_network_waits_and_completes_when_the_network_returns()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(), NetworkReachability.NotReachable);
        rig.Until(() => rig.Root.tovoManager.isWaitingForNetwork);
        // Steps on to show that the wait does not end by itself; the container has to stay empty
        // meanwhile.
        rig.Step(300);
        Assert.Equal(0, rig.LoadedCount);
        Assert.Empty(rig.Container.getThemes());

        rig.SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        rig.UntilLoaded();

        Assert.Equal(1, rig.LoadedCount);
        Assert.Equal(3, rig.Container.getAllRoutes().Count);
        Assert.False(rig.Root.tovoManager.isWaitingForNetwork);
        // The waiting run has removed its listener. One left behind would react to the next
        // network change as well.
        Assert.Equal(0, RouteProviderFactory.OnNetworkStateChanged.listenerCount);
    }

    [Fact]
    public void A_language_change_runs_start_up_again_in_the_new_language()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        Assert.Equal("Stadswandeling", rig.Container.getAllRoutes()[0].name);

        rig.Root.localization.SetLanguage("English", "en", true, false);
        // The count goes on from the first run, so 2 means that exactly one more run has
        // completed.
        rig.UntilLoaded(2);

        Assert.Equal("City walk", rig.Container.getAllRoutes()[0].name);
        Assert.Equal("History", rig.Container.getThemes()[0].theme.name);
        Assert.Equal([100, 101, 200], rig.Container.getAllRoutes().Select(r => r.id));
        Assert.Equal("Open the camera", rig.Root.localization.GetTranslation("open_camera"));
        // The key is built after the switch and therefore carries the new language. The stored
        // text below shows that the English answer is kept under a key of its own.
        var themesKey = rig.Root.onlineProvider.Urls.Themes(1, "");
        Assert.Contains("locale=en", themesKey);
        Assert.NotEqual("", rig.Preferences.GetString(themesKey));
    }

    [Fact]
    public void An_offline_start_in_a_language_never_fetched_waits_for_the_network()
    {
        var phone = Service.NewDataDirectory();
        using (var first = new StartupRig(Service.ApiUrl, phone))
        {
            first.UntilLoaded();
        }

        using var second = new StartupRig(Service.ApiUrl, phone, NetworkReachability.NotReachable);
        // The Dutch start succeeds offline, as its answers were stored by the first launch. No
        // English ones were, so the run after the switch cannot complete.
        second.UntilLoaded();
        second.Root.localization.SetLanguage("English", "en", true, false);
        second.Until(() => second.Root.tovoManager.isWaitingForNetwork);
        second.Step(100);
        // The 1 is the Dutch load; the English run has added nothing to it.
        Assert.Equal(1, second.LoadedCount);
    }

    [Fact]
    public void A_stored_sign_in_is_restored_with_its_stored_routes_and_sends_its_user_id()
    {
        var phone = Service.NewDataDirectory();
        using var rig = new StartupRig(Service.ApiUrl, phone, beforeActivate: r =>
        {
            RememberDutch(r);
            r.Preferences.SetString(TovoManager.LOGIN_KEY, """{ "email": "demo@citywalk.example", "userid": 7 }""");
            // The key is built by hand, before the rig is active, with an empty base URL and Dutch
            // as the language. It must equal the key the app reads, so the language is remembered
            // first.
            r.Preferences.SetString(new RouteRequestUrls("", AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, () => "nl").UserRoutesKey(7),
                """{ "routes": [ { "id": 100 } ] }""");
        });
        rig.UntilLoaded();

        var user = rig.Container.getUser();
        Assert.NotNull(user);
        // The stored entry holds just an id, and the restored user has the one route with that id.
        Assert.Equal([100], user.routes.Select(r => r.id));
        Assert.Contains("demo@citywalk.example logged in.", rig.Log);
        // The user id is part of the themes request, so an answer stored under "7" shows that the
        // id was sent.
        Assert.NotEqual("", rig.Preferences.GetString(rig.Root.onlineProvider.Urls.Themes(1, "7")));
    }

    /// <summary>
    /// Each row lacks one of the two things. User 0 gets the stored route but sends an empty id;
    /// int.MinValue sends its number but gets no stored routes.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Special_user_ids_restore_the_user_without_stored_routes_or_id(int userId, string sent)
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(), beforeActivate: r =>
        {
            RememberDutch(r);
            // With two dollar signs the single braces are literal JSON, and only the doubled ones
            // insert the id.
            r.Preferences.SetString(TovoManager.LOGIN_KEY, $$"""{ "email": "x@y.z", "userid": {{userId}} }""");
            r.Preferences.SetString(new RouteRequestUrls("", AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, () => "nl").UserRoutesKey(userId),
                """{ "routes": [ { "id": 100 } ] }""");
        });
        rig.UntilLoaded();

        var user = rig.Container.getUser();
        Assert.NotNull(user);
        // The same route list is stored for both ids, so the difference of 1 and 0 comes from the
        // id alone.
        Assert.Equal(userId == 0 ? 1 : 0, user.routes.Count);
        Assert.NotEqual("", rig.Preferences.GetString(rig.Root.onlineProvider.Urls.Themes(1, sent)));
    }

    [Fact]
    public void An_empty_stored_login_restores_nobody()
    {
        // The key exists but holds no text, and start-up still has to complete, without a user.
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(),
            beforeActivate: r => r.Preferences.SetString(TovoManager.LOGIN_KEY, ""));
        rig.UntilLoaded();
        Assert.Null(rig.Container.getUser());
    }
}
