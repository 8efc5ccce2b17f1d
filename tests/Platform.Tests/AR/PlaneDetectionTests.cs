/*
 * Tests how surfaces in the simulated world become AR planes: when they appear, how they grow, and
 * how their tracking state follows the session's. A surface must stay in view for a while before a
 * plane is added; it starts with limited tracking and reaches full tracking later. The tests
 * script the camera, let frames run, and read the plane manager's trackables and its change
 * notices.
 */
using System.Numerics;
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

public class PlaneDetectionTests
{
    [Fact]
    public void The_ground_is_found_after_being_seen_for_a_while_first_with_limited_then_full_tracking()
    {
        var rig = new ARTestRig();
        var notices = new List<ARPlanesChangedEventArgs>();
        // Must be registered before the camera looks down, or the notice that adds the ground
        // could be missed.
        rig.Rig.planeManager.planesChanged.AddListener(notices.Add);
        rig.Camera.TurnBy(0, 50);
        rig.Until(() => rig.Simulation.isTracking);
        // Half a second of tracking is too short for a plane, which rules out detection at first
        // sight.
        rig.Run(0.5f);
        Assert.Null(rig.Ground());
        rig.Until(() => rig.Ground() is not null, 2);
        var ground = rig.Ground()!;
        Assert.Equal(TrackingState.Limited, ground.trackingState);
        Assert.Contains(notices, n => n.added.Contains(ground));
        rig.Until(() => ground.trackingState == TrackingState.Tracking, 2);
        // The state is read from the plane as it is now, not as it was when the notice came; the
        // notice only has to list the ground as updated.
        Assert.Contains(notices, n => n.updated.Contains(ground) && ground.trackingState == TrackingState.Tracking);
        Assert.Equal(rig.Simulation.world.groundHeight, ground.center.Y, 3);
        Assert.Equal(Vector3.UnitY, ground.normal);
        Assert.True(ground.trackableId.isValid);
        Assert.Same(ground, rig.Rig.planeManager.GetPlane(ground.trackableId));
    }

    [Fact]
    public void A_plane_polygon_grows_as_more_of_the_surface_is_seen()
    {
        var rig = new ARTestRig();
        var ground = rig.FindGround();
        // The area of the bounding rectangle, not of the polygon, is compared before and after.
        var before = ground.size.X * ground.size.Y;
        // Both turns run at 40° a second, slow enough to keep tracking. Together they last 4.5 s,
        // so the 5 s run covers them.
        rig.Camera.TurnBy(-60, 0, 1.5f);
        rig.Camera.TurnBy(120, 0, 3f);
        rig.Run(5);
        Assert.True(ground.size.X * ground.size.Y > before * 1.5f, $"the ground grew from {before:0.00} to {ground.size.X * ground.size.Y:0.00} m²");
        Assert.True(ground.boundary.Length >= 3);
        Assert.True(ground.ContainsInPolygon(Vector2.Zero));
    }

    [Fact]
    public void While_tracking_is_lost_planes_fall_to_limited_tracking()
    {
        var rig = new ARTestRig();
        var ground = rig.FindGround();
        rig.Camera.TurnBy(0, -130, 1f);
        rig.Until(() => !rig.Simulation.isTracking, 3);
        // Leaves a few more frames after tracking is lost for the plane's state to follow.
        rig.Run(0.3f);
        Assert.Equal(TrackingState.Limited, ground.trackingState);
    }

    [Fact]
    public void A_facade_seen_straight_on_is_detected_as_a_vertical_plane()
    {
        var rig = new ARTestRig();
        // Walks 4 m in 3 s, stopping halfway to the façade at z = 8, while the camera turns to
        // face it.
        rig.Camera.MoveBy(new Vector3(0, 0, 4), 3f);
        rig.Camera.LookAt(new Vector3(0, 0, 8), 0.5f);
        rig.Until(() => rig.Rig.planeManager.trackables.Any(p => p.alignment == PlaneAlignment.Vertical), 8);
        var facade = rig.Rig.planeManager.trackables.First(p => p.alignment == PlaneAlignment.Vertical);
        Assert.Equal(8f, facade.center.Z, 3);
        // The normal points back along −Z, out of the wall and towards the camera.
        Assert.Equal(-1f, facade.normal.Z, 3);
    }
}
