/*
 * Drives the simulated AR session through its states: starting, tracking, losing and regaining
 * tracking, installing support, and staying idle on a phone that cannot run it. The tests script
 * the camera of an ARTestRig, let frames run until a state or reason appears, and read it from the
 * simulation or from the session component. Nothing changes between steps of the host except where
 * a test switches the session off. The last test needs no engine and steps an ARDeviceCamera by
 * hand.
 */
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

public class ARSessionTests
{
    [Fact]
    public void A_session_initialises_then_tracks_once_the_camera_sees_the_ground()
    {
        var rig = new ARTestRig();
        // A positive pitch looks down, so this brings the ground into view.
        rig.Camera.TurnBy(0, 40);
        // Three frames are enough for the session to start but too few for it to track, which is
        // the state the next two lines look at.
        rig.Host.Step(3);
        Assert.Equal(ARAvailabilityState.Initializing, rig.Simulation.sessionState);
        Assert.Equal(NotTrackingReason.Initializing, rig.Simulation.notTrackingReason);
        rig.Until(() => rig.Simulation.isTracking, 2);
        Assert.Equal(NotTrackingReason.None, rig.Rig.session.notTrackingReason);
        Assert.Equal(ARAvailabilityState.Tracking, rig.Rig.session.state);
    }

    [Fact]
    public void Looking_at_the_sky_loses_tracking_for_insufficient_features_and_looking_down_again_recovers_it()
    {
        var rig = new ARTestRig();
        rig.Camera.TurnBy(0, 40);
        rig.Until(() => rig.Simulation.isTracking);
        // From 40° down, −110 leads to 70° above the horizon. It takes a second, a slow turn
        // compared with the 360° a second that counts as excessive motion below.
        rig.Camera.TurnBy(0, -110, 1f);
        rig.Until(() => rig.Simulation.notTrackingReason == NotTrackingReason.InsufficientFeatures, 3);
        // Losing tracking puts the session back to Initializing, the same state as at the start;
        // it is the reason that tells the two apart.
        Assert.Equal(ARAvailabilityState.Initializing, rig.Simulation.sessionState);
        rig.Camera.TurnBy(0, 110, 1f);
        rig.Until(() => rig.Simulation.isTracking, 3);
        Assert.Equal(NotTrackingReason.None, rig.Simulation.notTrackingReason);
    }

    [Theory]
    [InlineData(4f, 0f, 1f)] // 4 m forward in a second
    [InlineData(0f, 180f, 0.5f)] // half a turn in half a second
    public void Moving_the_camera_too_fast_loses_tracking_for_excessive_motion(float forward, float yaw, float seconds)
    {
        var rig = new ARTestRig();
        rig.Camera.TurnBy(0, 40);
        rig.Until(() => rig.Simulation.isTracking);
        // Both moves get the same duration, and the one with a zero amount adds no motion. The
        // rows therefore test 4 m/s alone and 360° a second alone.
        rig.Camera.MoveBy(new System.Numerics.Vector3(0, 0, forward), seconds);
        rig.Camera.TurnBy(yaw, 0, seconds);
        // The reason has to appear within one second, while the first row's move is still under
        // way.
        rig.Until(() => rig.Simulation.notTrackingReason == NotTrackingReason.ExcessiveMotion, 1);
        Assert.False(rig.Simulation.isTracking);
    }

    [Fact]
    public void A_phone_that_needs_the_support_package_installs_it_then_tracks()
    {
        var rig = new ARTestRig(deviceState: ARAvailabilityState.NeedsInstall);
        rig.Camera.TurnBy(0, 40);
        // Installing is awaited first because it passes; waiting for tracking straight away would
        // not show that the install took place.
        rig.Until(() => rig.Simulation.sessionState == ARAvailabilityState.Installing, 1);
        rig.Until(() => rig.Simulation.isTracking, 3);
        Assert.Equal(1, rig.Simulation.platform.installRequests);
    }

    [Fact]
    public void A_session_on_an_unsupported_phone_never_tracks_and_says_why()
    {
        var rig = new ARTestRig(deviceState: ARAvailabilityState.Unsupported);
        // There is no change to wait for here, so the test lets two seconds pass and then checks
        // that the state has held.
        rig.Run(2);
        Assert.Equal(ARAvailabilityState.Unsupported, rig.Simulation.sessionState);
        Assert.Equal(NotTrackingReason.Unsupported, rig.Simulation.notTrackingReason);
    }

    [Fact]
    public void In_the_editor_there_is_no_device_the_session_stays_at_none_and_nothing_is_detected()
    {
        var rig = new ARTestRig(deviceAvailable: false);
        // This is the same look down that lets FindGround succeed when a device is available, so
        // the empty results come from the missing device and not from the view.
        rig.Camera.TurnBy(0, 50);
        rig.Run(4);
        Assert.Equal(ARAvailabilityState.None, rig.Simulation.sessionState);
        Assert.Empty(rig.Rig.planeManager.trackables);
        Assert.False(rig.Rig.cameraManager.TryAcquireLatestCpuImage(out _));
        Assert.Null(rig.Rig.trackedImageManager.subsystem);
    }

    [Fact]
    public void Disabling_the_session_stops_tracking_and_leaves_the_framework_ready()
    {
        var rig = new ARTestRig();
        rig.Camera.TurnBy(0, 40);
        rig.Until(() => rig.Simulation.isTracking);
        // Switching off takes effect at once, with no frame in between. Switching on again needs a
        // step before the state changes, and then starts from Initializing rather than resuming.
        rig.Rig.session.enabled = false;
        Assert.Equal(ARAvailabilityState.Ready, rig.Simulation.sessionState);
        rig.Rig.session.enabled = true;
        rig.Host.Step();
        Assert.Equal(ARAvailabilityState.Initializing, rig.Simulation.sessionState);
    }

    [Fact]
    public void Scripted_camera_moves_are_spread_over_their_time_and_look_at_turns_towards_the_point()
    {
        var camera = new ARDeviceCamera();
        // One metre in 0.5 s is 2 m/s. Fifteen steps of 1/60 s make 0.25 s, so the camera is
        // halfway, at 0.5 m; fifteen more complete the move.
        camera.MoveBy(new System.Numerics.Vector3(0, 0, 1), 0.5f);
        for (var i = 0; i < 15; i++)
            camera.Step(1 / 60f);
        Assert.Equal(0.5f, camera.position.Z, 3);
        Assert.Equal(2f, camera.linearSpeed, 2);
        for (var i = 0; i < 15; i++)
            camera.Step(1 / 60f);
        Assert.False(camera.isMoving);
        // The camera now stands at z = 1, so the point is 1.4 ahead and 1.4 below, which makes a
        // pitch of 45° and no yaw.
        camera.LookAt(new System.Numerics.Vector3(0, -1.4f, 2.4f));
        camera.Step(1 / 60f);
        Assert.Equal(45f, camera.pitch, 1);
        Assert.Equal(0f, camera.yaw, 1);
        // This point has the camera's own z and lies towards +X, which is a quarter turn, yaw 90°.
        // With no duration given, one step completes the turn.
        camera.LookAt(new System.Numerics.Vector3(5, 1, 1));
        camera.Step(1 / 60f);
        Assert.Equal(90f, camera.yaw, 1);
    }
}
