/*
 * Checks how the AR lifecycle moves between Scanning, Tracking and PlanesFound, and what its
 * subscribers, events and mock plane do on the way. Most tests drive the simulated session by
 * turning the camera; some raise plane notifications by hand to get an exact set of planes. In the
 * editor the states advance on a timer instead. Comparisons such as `>= Tracking` depend on the
 * states being declared in rising order.
 */
using System.Numerics;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DebugPlane;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.Utilities.SOArchitecture.Events;

namespace CityWalk.App.Tests.AR;

public class LifecycleTests
{
    [Fact]
    public void The_lifecycle_follows_the_session_from_scanning_to_tracking_to_planes_found()
    {
        var f = new PlacementFixture();
        // A new fixture is already in Scanning, and it stays there until the camera turns.
        Assert.Equal(ARLifecycleState.Scanning, f.Lifecycle.State);
        f.Camera.TurnBy(0, 50);
        f.Until(() => f.Lifecycle.State == ARLifecycleState.Tracking, 2);
        Assert.Equal(ARAvailabilityState.Tracking, f.Lifecycle.SessionState);
        f.Until(() => f.Lifecycle.State == ARLifecycleState.PlanesFound, 5);
        Assert.True(f.Lifecycle.PlanesFound);
        Assert.Contains(f.SessionLog, l => l.EndsWith("[LifecycleManager] Lifecycle state changed to PlanesFound", StringComparison.Ordinal));
        Assert.Contains(f.SessionLog, l => l.EndsWith("ARSession state changed to SessionTracking", StringComparison.Ordinal));
        Assert.Contains(f.SessionLog, l => l.EndsWith("Not tracking reason changed to Initializing", StringComparison.Ordinal));
    }

    [Fact]
    public void Awaiting_a_state_already_passed_runs_the_callback_once_at_once_and_keeps_nothing()
    {
        var f = new PlacementFixture();
        // Goes all the way to PlanesFound, so the Tracking state awaited below has already been
        // passed.
        f.FindGround();
        var runs = 0;
        f.Lifecycle.AwaitLifecycleState(ARLifecycleState.Tracking, () => runs++, SubscriptionType.Persistent);
        Assert.Equal(1, runs);
        // If the persistent subscription had been kept, the new rise to Tracking would make a
        // second run. The count staying at 1 shows that nothing was stored.
        LoseAndRegainTracking(f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void One_shot_subscribers_for_planes_found_wait_through_tracking_then_run_in_order_once()
    {
        var f = new PlacementFixture();
        var calls = new List<string>();
        f.Lifecycle.AwaitLifecycleState(ARLifecycleState.PlanesFound, () => calls.Add("first"), SubscriptionType.OneShot);
        f.Lifecycle.AwaitLifecycleState(ARLifecycleState.PlanesFound, () => calls.Add("second"), SubscriptionType.OneShot);
        f.Camera.TurnBy(0, 50);
        f.Until(() => f.Lifecycle.State == ARLifecycleState.Tracking, 2);
        // Tracking is below the awaited state, so reaching it must not release the subscribers.
        Assert.Empty(calls);
        f.Until(() => f.Lifecycle.State == ARLifecycleState.PlanesFound, 5);
        Assert.Equal(["first", "second"], calls);
        LoseAndRegainTracking(f);
        // The helper may return while the state is only Tracking. The second arrival at
        // PlanesFound has to be awaited here, or the unchanged count would prove nothing.
        f.Until(() => f.Lifecycle.State == ARLifecycleState.PlanesFound, 5);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_persistent_tracking_subscriber_runs_on_every_rise_including_to_planes_found()
    {
        var f = new PlacementFixture();
        var runs = 0;
        f.Lifecycle.AwaitLifecycleState(ARLifecycleState.Tracking, () => runs++, SubscriptionType.Persistent);
        f.FindGround();
        // One run for Scanning to Tracking and one for Tracking to PlanesFound, since a rise to
        // any state at or above the awaited one counts.
        Assert.Equal(2, runs);
        LoseAndRegainTracking(f);
        // Only a lower bound is certain: regaining Tracking adds one run, and PlanesFound may or
        // may not have followed by the time the helper returns.
        Assert.True(runs >= 3, $"ran {runs} times");
    }

    [Fact]
    public void Notifications_with_tracked_planes_raise_planes_found_each_time_but_change_the_state_once()
    {
        var found = new GameEvent();
        var lost = new GameEvent();
        var f = new PlacementFixture(configure: c => { c.m_OnPlanesFoundEvent = found; c.m_OnPlanesLostEvent = lost; });
        var ground = f.FindGround();
        // Attached after the ground was found, so the events raised on the way there are not
        // counted. The log count below is a baseline for the same reason.
        var raised = Count(f, found);
        var changes = f.LogCount("Lifecycle state changed to PlanesFound");
        var planes = f.Rig.framework.planeManager.planesChanged;
        // The arguments are added, updated and removed planes. An updated plane that is tracked is
        // enough to raise the event again, while the state is already PlanesFound and is not
        // logged again.
        planes.Invoke(new ARPlanesChangedEventArgs([], [ground], []));
        planes.Invoke(new ARPlanesChangedEventArgs([], [ground], []));
        Assert.Equal(2, raised());
        Assert.Equal(changes, f.LogCount("Lifecycle state changed to PlanesFound"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_notification_with_only_removed_or_only_limited_planes_reports_planes_lost_and_falls_back_to_tracking(bool onlyRemoved)
    {
        var lost = new GameEvent();
        var f = new PlacementFixture(configure: c => c.m_OnPlanesLostEvent = lost);
        var ground = f.FindGround();
        var raised = Count(f, lost);
        f.Camera.TurnBy(0, 40);
        f.Run(0.5f);
        var limited = f.Rig.framework.planeManager.trackables.FirstOrDefault(p => p.trackingState == TrackingState.Limited);
        // Either way no added or updated plane is fully tracked, which is what the lifecycle takes
        // as planes lost. It judges by the notification alone: the ground plane itself still
        // exists in the simulation.
        var args = onlyRemoved || limited is null
            ? new ARPlanesChangedEventArgs([], [], [ground])
            : new ARPlanesChangedEventArgs([limited], [], []);
        f.Rig.framework.planeManager.planesChanged.Invoke(args);
        Assert.Equal(1, raised());
        Assert.False(f.Lifecycle.PlanesFound);
        Assert.Equal(ARLifecycleState.Tracking, f.Lifecycle.State);
    }

    [Fact]
    public void The_infinite_mock_plane_is_made_once_and_then_moved_to_the_lowest_plane_height()
    {
        var f = new PlacementFixture();
        f.FindGround();
        // The message is written when the mock is made, so its count stands for the number of
        // mocks created.
        Assert.Equal(1, f.LogCount("[InfiniteMock] mocking infinite plane"));
        var mock = f.Rig.infiniteMock.instance!;
        Assert.Equal(new Vector3(0, f.Simulation.world.groundHeight, 0), mock.transform.position);
        Assert.Equal(AndroidInifiteMock.DebugPlaneTag, mock.tag);
        Assert.Equal("AndroidMockPlane", mock.name);
        Assert.Same(f.Lifecycle.gameObject.scene, mock.scene);
        // Two more seconds let further plane updates arrive. They may move the mock but must not
        // make another, which the unchanged log count and the single mesh collider confirm.
        f.Run(2);
        Assert.Equal(1, f.LogCount("[InfiniteMock] mocking infinite plane"));
        Assert.Single(f.Engine.FindObjectsOfType<CityWalk.Engine.Physics.MeshCollider>());
    }

    [Fact]
    public void In_the_editor_the_session_is_never_read_and_the_mock_reaches_planes_found_after_four_seconds_with_the_floor_at_minus_one()
    {
        var f = new PlacementFixture(isEditor: true);
        // The checks fall at 1.9, 2.1, 3.9 and 4.1 seconds, 0.1 either side of the steps at 2 and
        // 4 seconds, so frame rounding cannot tip a result.
        f.Run(1.9f);
        Assert.Equal(ARLifecycleState.Scanning, f.Lifecycle.State);
        f.Run(0.2f);
        Assert.Equal(ARLifecycleState.Tracking, f.Lifecycle.State);
        f.Run(1.8f);
        Assert.Equal(ARLifecycleState.Tracking, f.Lifecycle.State);
        f.Run(0.2f);
        Assert.Equal(ARLifecycleState.PlanesFound, f.Lifecycle.State);
        Assert.Equal(-1f, f.Rig.infiniteMock.instance!.transform.position.Y);
        // The simulated session never left None, so the states above came from the mock timer
        // alone.
        Assert.Equal(ARAvailabilityState.None, f.Simulation.sessionState);
        Assert.Contains(f.SessionLog, l => l.EndsWith("mocking planes found", StringComparison.Ordinal));
    }

    [Fact]
    public void The_lifecycle_ui_responder_raises_tracking_found_then_planes_found_once_each()
    {
        var f = new PlacementFixture();
        var responder = f.Engine.CreateGameObject("Responder").AddComponent<LifecycleUIResponder>();
        var events = new List<string>();
        responder.OnTrackingFound.AddListener(() => events.Add("tracking"));
        responder.OnPlanesFound.AddListener(() => events.Add("planes"));
        f.FindGround();
        // Tracking is reached a second time here, yet the list must still hold one entry of each
        // kind.
        LoseAndRegainTracking(f);
        Assert.Equal(["tracking", "planes"], events);
    }

    [Fact]
    public void Entering_planes_found_destroys_the_point_clouds_by_default()
    {
        var f = new PlacementFixture();
        f.Camera.TurnBy(0, 50);
        f.Until(() => f.Lifecycle.State == ARLifecycleState.Tracking);
        f.Host.Step(2);
        // The cloud is captured during Tracking, while the manager still lists it, so that its
        // object can be checked after the change to PlanesFound.
        var cloud = Assert.Single(f.Rig.framework.pointCloudManager.trackables);
        f.Until(() => f.Lifecycle.State == ARLifecycleState.PlanesFound);
        Assert.False(f.Rig.framework.pointCloudManager.enabled);
        Assert.False(cloud.gameObject.activeSelf);
    }

    /// <summary>
    /// Turns the camera away until the lifecycle falls back to Scanning, then by the same angle
    /// back, so the view ends where it began. It returns at the first state from Tracking upwards;
    /// callers that need PlanesFound must wait for it themselves.
    /// </summary>
    private static void LoseAndRegainTracking(PlacementFixture f)
    {
        f.Camera.TurnBy(0, -130, 1f);
        f.Until(() => f.Lifecycle.State == ARLifecycleState.Scanning, 3);
        f.Camera.TurnBy(0, 130, 1f);
        f.Until(() => f.Lifecycle.State >= ARLifecycleState.Tracking, 3);
    }

    /// <summary>
    /// Counts how often an event is raised from this call on. Event and response are set while the
    /// object is inactive, so the listener has its event when activation enables it. The returned
    /// function reads the live count, so it can be called again after more raises.
    /// </summary>
    private static Func<int> Count(PlacementFixture f, GameEvent e)
    {
        var obj = f.Engine.CreateGameObject("counter");
        obj.SetActive(false);
        var listener = obj.AddComponent<GameEventListener>();
        var count = 0;
        listener.Event = e;
        listener.Response.AddListener(() => count++);
        obj.SetActive(true);
        return () => count;
    }
}
