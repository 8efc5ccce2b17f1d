using System.Collections;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Providers;

/// <summary>
/// Starting points of routes sent without one (id 0), online and from the stores. In this pack
/// route 101 has none; its index in its theme (1) is the id of route 100's starting point, the
/// number its made point used to carry.
/// </summary>
public sealed class StartingPointTests : IAsyncLifetime
{
    private PackService m_Service = null!;

    public async Task InitializeAsync()
    {
        var pack = new TestPack();
        pack.Routes["101"]!["startingpoint_id"] = 0;
        pack.Routes["101"]!["route"]!["startingpoint_id"] = 0;
        m_Service = await PackService.StartAsync(pack);
    }

    public async Task DisposeAsync() => await m_Service.DisposeAsync();

    private StartupRig LoadedOnline(string phone)
    {
        var rig = new StartupRig(m_Service.ApiUrl, phone);
        rig.UntilLoaded();
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_route_without_a_starting_point_gets_a_marker_of_its_own_that_lists_only_it(bool offline)
    {
        var phone = m_Service.NewDataDirectory();
        var rig = LoadedOnline(phone);
        if (offline)
        {
            rig.Dispose();
            rig = new StartupRig(m_Service.ApiUrl, phone, NetworkReachability.NotReachable);
            rig.UntilLoaded();
        }
        using var loaded = rig;
        var container = loaded.Container;

        var points = container.getAllStartingPoints();

        Assert.Equal([1, -101, 2], points.Select(p => p.id));
        Assert.Equal([100], container.routesWithStartingpoint(points[0]).Select(r => r.id));
        Assert.Equal([101], container.routesWithStartingpoint(points[1]).Select(r => r.id));
        Assert.Equal([200], container.routesWithStartingpoint(points[2]).Select(r => r.id));
        // Route 101 starts at its first POI, "Toren".
        Assert.Equal((51.956f, 5.619f), (points[1].latitude, points[1].longitude));
        Assert.Equal(-101, container.getAllRoutes().Single(r => r.id == 101).route.startingpoint_id);

        // The grouping lives in memory only: the stored routes answer still says the route has no starting point.
        var urls = loaded.Root.offlineProvider.Urls;
        var theme = container.getThemes().Single(t => t.id == 10);
        Assert.True(JsonReader.TryCreate<RouteHolder>(loaded.Root.answers.GetText(urls.RoutesForTheme(theme.id, "")), out var stored, out _));
        Assert.Equal(0, stored.routes.Single(r => r.id == 101).route.startingpoint_id);
    }

    public static TheoryData<int, int, bool, int, float> OfflineCases() => new()
    {
        // route, its starting point id, ok, the starting point's id afterwards, its latitude
        { 101, 0, true, -101, 51.956f },
        // POIs never stored: no starting point, as online for a route without POIs, and no missing answer.
        { 999, 0, true, 0, 0f },
        { 100, 1, true, 1, 51.955f },
        { 100, 77, false, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void Offline_a_route_without_a_starting_point_is_made_from_its_stored_pois_not_looked_up(
        int routeId, int startingpointId, bool ok, int pointId, float latitude)
    {
        using var rig = LoadedOnline(m_Service.NewDataDirectory());
        var route = new RouteObject { id = routeId, route = new RouteDetails { startingpoint_id = startingpointId } };
        var theme = new Theme { id = 10 };
        theme.routes.Add(route);
        var app = new TovoApp { id = 1 };
        app.themes.Add(theme);
        (bool ok, bool aborted)? reported = null;

        Run(rig, rig.Root.offlineProvider.getStartingPoints(app, (done, aborted) => reported = (done, aborted)));

        Assert.Equal((ok, false), reported);
        Assert.Equal((pointId, latitude), (route.route.startingpoint.id, route.route.startingpoint.latitude));
        Assert.Equal(pointId == 0 ? startingpointId : pointId, route.route.startingpoint_id);
    }

    private static void Run(StartupRig rig, IEnumerator routine)
    {
        var done = false;
        rig.Root.tovoManager.StartCoroutine(Wrap());
        rig.Until(() => done);

        IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }
}
