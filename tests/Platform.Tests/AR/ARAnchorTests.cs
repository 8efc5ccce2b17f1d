/*
 * Checks the life of AR anchors on a simulated session: when they can be added, how their tracking
 * state follows the session, and what goes when they are removed. The tests turn the rig's camera
 * to gain or lose tracking, wait for the simulation to report it, and then question the anchor
 * manager. A host step passes the change on to the anchors.
 */
using System.Numerics;
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

public class ARAnchorTests
{
    [Fact]
    public void The_framework_refuses_anchors_until_the_session_tracks()
    {
        var rig = new ARTestRig();
        rig.Host.Step();
        // The same pose is refused here and accepted once tracking starts, so the session state
        // alone decides.
        Assert.Null(rig.Rig.anchorManager.AddAnchor(new Pose(new Vector3(0, -1.4f, 2), Quaternion.Identity)));
        rig.Camera.TurnBy(0, 40);
        rig.Until(() => rig.Simulation.isTracking);
        var anchor = rig.Rig.anchorManager.AddAnchor(new Pose(new Vector3(0, -1.4f, 2), Quaternion.Identity));
        Assert.NotNull(anchor);
        Assert.True(anchor!.trackableId.isValid);
        Assert.Equal(TrackingState.Tracking, anchor.trackingState);
        Assert.Same(anchor, rig.Rig.anchorManager.GetAnchor(anchor.trackableId));
    }

    [Fact]
    public void An_anchor_attached_to_a_plane_tracks_as_well_as_its_plane_and_session()
    {
        var rig = new ARTestRig();
        var ground = rig.FindGround();
        var anchor = rig.Rig.anchorManager.AttachAnchor(ground, new Pose(ground.center, ground.transform.rotation))!;
        Assert.Same(ground, anchor.attachedPlane);
        rig.Host.Step();
        Assert.Equal(TrackingState.Tracking, anchor.trackingState);
        rig.Camera.TurnBy(0, -130, 1f);
        rig.Until(() => !rig.Simulation.isTracking, 3);
        // The loop above ends as soon as the session loses tracking; the anchor's own state is
        // read a frame later.
        rig.Host.Step();
        Assert.Equal(TrackingState.Limited, anchor.trackingState);
    }

    [Fact]
    public void Removing_an_anchor_destroys_what_is_still_parented_under_it()
    {
        var rig = new ARTestRig();
        rig.FindGround();
        var anchor = rig.Rig.anchorManager.AddAnchor(Pose.identity)!;
        var child = rig.Engine.CreateGameObject("content", anchor.transform);
        var left = rig.Engine.CreateGameObject("moved away", anchor.transform);
        // Detached before the removal, this object must outlive the anchor.
        left.transform.SetParent(null);
        Assert.True(rig.Rig.anchorManager.RemoveAnchor(anchor));
        // A second removal is refused with false rather than an exception.
        Assert.False(rig.Rig.anchorManager.RemoveAnchor(anchor));
        rig.Host.Step();
        Assert.True(child.IsDestroyed);
        Assert.False(left.IsDestroyed);
        Assert.Null(rig.Rig.anchorManager.GetAnchor(anchor.trackableId));
    }
}
