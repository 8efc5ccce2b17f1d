/*
 * Runs several app instances on one thread and checks which engine the static members resolve to.
 * Stepping a rig makes its engine the current one, so the order of steps and static calls matters
 * throughout: a static read, call or subscription reaches the app stepped last. One test
 * alternates two live apps, and the other disposes an app and looks at what a new engine finds.
 */
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using Quillon.NetworkingToolkit.ApiManagement;

namespace CityWalk.App.Tests.Screens;

/// <summary>
/// Class-level members (the popup service, the route provider factory, the overlay events) belong
/// to the engine that is stepping, so two apps on one thread never reach each other's.
/// </summary>
public class TwoAppsOnOneThreadTests(ScreenFixture fixture) : IClassFixture<ScreenFixture>
{
    private PackService Service => fixture.Service;

    [Fact]
    public void Two_apps_stepped_alternately_each_see_their_own_services_and_overlay_events()
    {
        using var first = new AppRig(Service.ApiUrl, Service.NewDataDirectory());
        using var second = new AppRig(Service.ApiUrl, Service.NewDataDirectory());
        var rigs = new[] { first, second };
        var overlays = new Dictionary<AppRig, List<bool>>();
        var networkBack = new Dictionary<AppRig, int>();
        // Both apps start up interleaved, and the popup service is checked after each step, while
        // services are still being created. The limit of 3000 rounds turns a stuck start into a
        // failure instead of an endless loop.
        for (var round = 0; rigs.Any(r => !AtMap(r)); round++)
        {
            Assert.True(round < 3000, "both apps reach the map");
            foreach (var rig in rigs)
            {
                rig.Step();
                Assert.Same(rig.Engine, PopupController.instance?.Engine);
            }
        }
        foreach (var rig in rigs)
        {
            // This step must come before the subscriptions: the listeners attach to the events of
            // the engine that has just been stepped.
            rig.Step();
            Assert.Same(rig.Engine, PopupController.instance?.Engine);
            Assert.Same(rig.Engine, RouteProviderFactory.Instance?.Engine);
            var heard = overlays[rig] = new List<bool>();
            PopupController.m_OnShowOverlay.AddListener(heard.Add);
            networkBack[rig] = 0;
            RouteProviderFactory.OnNetworkStateChanged.AddListener(() => networkBack[rig]++);
        }

        // Makes the first app current again, since the loop above ended on the second. Without it
        // the static popup call below would reach the wrong app.
        first.Step();
        PopupController.populateDismiss(PopupType.MessageDismissable, "Alleen de eerste", "OK", null);
        first.Device.SetNetwork(NetworkReachability.NotReachable);
        // The loss of network lasts two frames before it is restored, so the app gets to see both
        // changes.
        first.Step(2);
        first.Device.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        for (var i = 0; i < 3; i++)
        {
            first.Step();
            second.Step();
        }

        // One true and no false, as the popup is still open. The network event is heard once by
        // the first app and not at all by the second.
        Assert.Equal([true], overlays[first]);
        Assert.Empty(overlays[second]);
        Assert.Equal((1, 0), (networkBack[first], networkBack[second]));
        Assert.True(first.IsShown("Popups/DismissableDialog"));
        Assert.False(second.IsShown("Popups/DismissableDialog"));
    }

    [Fact]
    public void A_new_engine_after_a_finished_app_starts_with_no_class_level_services()
    {
        var data = Service.NewDataDirectory();
        using (var rig = new AppRig(Service.ApiUrl, data))
        {
            rig.UntilMap();
            Assert.NotNull(PopupController.instance);
        }

        var fresh = new HeadlessHost();
        // The step makes the new engine current, so the static members below are read from it and
        // not from the disposed app.
        fresh.Step();

        Assert.Null(PopupController.instance);
        Assert.Null(RouteProviderFactory.Instance);
        Assert.Null(ApiManager.instance);
        Assert.Null(TileCacher.current);
        Assert.Equal(0, PopupController.m_OnShowOverlay.listenerCount);
        Assert.Equal(0, BlockingOverlayController.m_OnShowOverlay.listenerCount);

        // Starting another app on the same data directory must work normally after the empty
        // engine.
        using var next = new AppRig(Service.ApiUrl, data);
        next.UntilMap();
        Assert.Same(next.Engine, PopupController.instance?.Engine);
    }

    /// <summary>
    /// The scene is checked first, so the map is only looked at once it is active. The markers must
    /// also exist and the scene transition must be over.
    /// </summary>
    private static bool AtMap(AppRig rig) =>
        rig.ActiveScene == SceneSwitcher.MAP_SCENE && rig.Map.controller is { } c && c._spawnedObjects.Count > 0 && !rig.App.switcher.isTransitioning;
}
