/*
 * Checks when ARGestureListener makes, keeps or replaces an anchor as hits arrive, and also its
 * frustum fitting, edit toggle and tracking reports. Most tests take a listener and a detected
 * ground plane from Listener and call OnPositionAdjust directly, with no touch involved. The
 * frustum tests use FrustumFixture, which sets a fixed camera and distance instead. Results are
 * read from the listener and from the session log, so rewording a log message breaks tests here.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.SimpleGestures;
using Quillon.PlaceablesToolkit.Utilities;
using Quillon.Utilities.SOArchitecture.Variables;

namespace CityWalk.App.Tests.AR;

public class AnchoringTests
{
    /// <summary>
    /// The object stays inactive while the fields are filled, so the listener first becomes active
    /// with its transforms, settings and managers in place.
    /// </summary>
    private static (PlacementFixture f, ARGestureListener listener, ARPlane ground) Listener()
    {
        var f = new PlacementFixture();
        var ground = f.FindGround();
        var obj = f.Engine.CreateGameObject("Statue");
        obj.SetActive(false);
        var listener = obj.AddComponent<ARGestureListener>();
        listener.positionTransform = obj.transform;
        listener.rotationTransform = obj.transform;
        listener.PlaceableSettings = new Placeable();
        listener.m_ARAnchorManager = f.Rig.framework.anchorManager;
        listener.m_LifecycleManager = f.Lifecycle;
        obj.SetActive(true);
        return (f, listener, ground);
    }

    /// <summary>
    /// Builds a hit that carries the plane's id, which is what lets the listener attach to that
    /// plane instead of to a bare pose.
    /// </summary>
    private static PoseInfo OnPlane(ARPlane plane, Vector3 position) =>
        new(new Pose(position, Quaternion.Identity), TrackableType.PlaneWithinPolygon, plane.trackableId);

    [Fact]
    public void The_same_plane_hit_every_frame_anchors_once_and_then_leaves_the_anchor_alone()
    {
        var (f, listener, ground) = Listener();
        var hit = OnPlane(ground, new Vector3(0, -1.4f, 1.3f));
        // Ten identical hits in ten frames: one log line and one trackable at the end show that
        // the later nine changed nothing.
        for (var i = 0; i < 10; i++)
        {
            listener.OnPositionAdjust(hit);
            f.Host.Step();
        }
        Assert.Equal(1, f.LogCount("anchoring Statue to " + ground.trackableId));
        Assert.Equal(AnchorStrategy.Plane, listener.AnchorStrategy);
        Assert.Equal(ground.trackableId, listener.TrackableId);
        // Anchoring works by parenting, so the object follows its anchor's transform.
        Assert.Same(listener.Anchor!.transform, listener.transform.parent);
        Assert.Same(ground, listener.Anchor.attachedPlane);
        Assert.Single(f.Rig.framework.anchorManager.trackables);
    }

    [Fact]
    public void A_hit_on_the_same_plane_0_6_metres_away_re_anchors_at_once()
    {
        var (f, listener, ground) = Listener();
        listener.OnPositionAdjust(OnPlane(ground, new Vector3(0, -1.4f, 1.3f)));
        var first = listener.Anchor!;
        // No frame passes between the two hits, so distance alone must trigger the change; a free
        // anchor would have to wait.
        listener.OnPositionAdjust(OnPlane(ground, new Vector3(0.6f, -1.4f, 1.3f)));
        Assert.NotSame(first, listener.Anchor);
        Assert.Equal(1, f.LogCount("to anchor closer to world position"));
        Assert.Contains(f.SessionLog, l => l.EndsWith("removing anchor " + first.trackableId, StringComparison.Ordinal));
        // The old anchor is gone after the next step. The object had been its child, so it must
        // have moved to the new parent first or it would have been destroyed too.
        f.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(listener.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_free_anchor_0_6_metres_away_is_re_made_only_after_more_than_a_second()
    {
        var (f, listener, _) = Listener();
        // FromPose gives hits without a plane, 0.6 metres apart like those of the plane test, so
        // that the waiting time is the difference.
        var free = PoseInfo.FromPose(new Pose(new Vector3(0, -1.4f, 1.3f), Quaternion.Identity));
        var away = PoseInfo.FromPose(new Pose(new Vector3(0.6f, -1.4f, 1.3f), Quaternion.Identity));
        listener.OnPositionAdjust(free);
        Assert.Equal(1, f.LogCount("added anchor without trackable id"));
        var first = listener.Anchor;
        // Half a second is too early and the anchor stays; the 0.6 seconds below bring the total
        // to 1.1, past the limit.
        f.Run(0.5f);
        listener.OnPositionAdjust(away);
        Assert.Same(first, listener.Anchor);
        f.Run(0.6f);
        listener.OnPositionAdjust(away);
        Assert.NotSame(first, listener.Anchor);
        Assert.Equal(AnchorStrategy.Pose, listener.AnchorStrategy);
        Assert.False(listener.TrackableId.isValid);
        Assert.Equal(1, f.LogCount("re-anchoring without trackable id to anchor closer to world position"));
    }

    [Fact]
    public void A_plane_anchor_with_limited_tracking_is_re_made_on_every_hit_on_that_plane()
    {
        var (f, listener, _) = Listener();
        // The table top is found with limited tracking first; anchors on it track no better.
        f.Camera.LookAt(new Vector3(-1.8f, -0.65f, 2.6f), 0.5f);
        // The table is recognised by its height, a plane centre within a millimetre of -0.65.
        f.Until(() => f.Rig.framework.planeManager.trackables.Any(p => MathF.Abs(p.center.Y + 0.65f) < 1e-3f), 5);
        var table = f.Rig.framework.planeManager.trackables.First(p => MathF.Abs(p.center.Y + 0.65f) < 1e-3f);
        Assert.Equal(TrackingState.Limited, table.trackingState);
        var hit = OnPlane(table, new Vector3(-1.8f, -0.65f, 2.6f));
        var anchors = new HashSet<ARAnchor>();
        for (var i = 0; i < 3; i++)
        {
            listener.OnPositionAdjust(hit);
            anchors.Add(listener.Anchor!);
        }
        // The first hit creates an anchor and the next two replace it, hence three different
        // anchors but two re-anchoring messages.
        Assert.Equal(3, anchors.Count);
        Assert.Equal(2, f.LogCount($"re-anchoring to {table.trackableId} to improve tracking state"));
    }

    [Fact]
    public void A_hit_on_another_plane_always_re_anchors_and_the_log_names_the_old_plane()
    {
        var (f, listener, ground) = Listener();
        // Anchors to the ground first, so that there is an old plane id for the message to name.
        listener.OnPositionAdjust(OnPlane(ground, new Vector3(0, -1.4f, 1.3f)));
        f.Camera.LookAt(new Vector3(-1.8f, -0.65f, 2.6f), 0.5f);
        f.Until(() => f.Rig.framework.planeManager.trackables.Any(p => MathF.Abs(p.center.Y + 0.65f) < 1e-3f), 5);
        var table = f.Rig.framework.planeManager.trackables.First(p => MathF.Abs(p.center.Y + 0.65f) < 1e-3f);
        listener.OnPositionAdjust(OnPlane(table, new Vector3(-1.8f, -0.65f, 2.6f)));
        Assert.Contains(f.SessionLog, l => l.EndsWith($"anchoring Statue to {table.trackableId} (was {ground.trackableId})", StringComparison.Ordinal));
        Assert.Equal(table.trackableId, listener.TrackableId);
    }

    [Fact]
    public void Fitting_to_the_frustum_2_metres_away_with_a_60_degree_view_asks_for_about_15_4_and_is_clamped_to_5()
    {
        var (f, listener, scale) = FrustumFixture(withPlaceable: true);
        listener.ScaleInstanceToFrustum();
        // The request of 15.39 exceeds the limit that applies with a Placeable, so the variable
        // ends at 5.
        Assert.Equal(5f, scale.Value);
        Assert.Contains(f.SessionLog, l => l.Contains("scaling Statue to 5 to fit frustum at distance 2, clamped from 15.39", StringComparison.Ordinal));
        var (g, withoutPlaceable, other) = FrustumFixture(withPlaceable: false);
        // Without PlaceableSettings the call with no arguments leaves the scale at 1; with 0.5 and
        // 20 passed in, the full 15.4 gets through.
        withoutPlaceable.ScaleInstanceToFrustum();
        Assert.Equal(1f, other.Value);
        withoutPlaceable.ScaleInstanceToFrustum(0.5f, 20f);
        Assert.InRange(other.Value, 15.3f, 15.5f);
    }

    [Fact]
    public void A_listener_without_a_scale_adjuster_ignores_frustum_fitting()
    {
        var (f, listener, scale) = FrustumFixture(withPlaceable: true);
        // Removed immediately, so the component is already missing when the fitting is called.
        f.Engine.DestroyImmediate(listener.GetComponent<ScaleAdjust>()!);
        listener.ScaleInstanceToFrustum();
        Assert.Equal(1f, scale.Value);
    }

    [Fact]
    public void Toggling_edit_on_a_locked_object_unlocks_both_and_reports_both_unlocked()
    {
        var (_, listener, _) = Listener();
        listener.Freeze();
        // The recorders are attached after Freeze, so they hold just what the toggle reports.
        var drag = new List<bool>();
        var rotate = new List<bool>();
        listener.OnDragLockChanged!.AddListener(drag.Add);
        listener.OnRotateLockChanged!.AddListener(rotate.Add);
        listener.OnToggleEdit();
        Assert.False(listener.IsDragLocked());
        Assert.False(listener.IsRotateLocked());
        // The events carry true for unlocked, the opposite sense of IsDragLocked and
        // IsRotateLocked.
        Assert.Equal([true], drag);
        Assert.Equal([true], rotate);
    }

    [Fact]
    public void An_anchor_tracking_change_is_reported_once_with_the_object_name()
    {
        var (f, listener, ground) = Listener();
        var states = new List<TrackingState>();
        listener.OnTrackingStateChanged!.AddListener(states.Add);
        listener.OnPositionAdjust(OnPlane(ground, new Vector3(0, -1.4f, 1.3f)));
        f.Host.Step(3);
        // Turning 130 degrees away makes the simulation lose tracking. The extra steps before and
        // after give a repeated report the chance to show up in the list.
        f.Camera.TurnBy(0, -130, 1f);
        f.Until(() => !f.Simulation.isTracking, 3);
        f.Host.Step(3);
        Assert.Equal([TrackingState.Tracking, TrackingState.Limited], states);
        Assert.Contains(f.SessionLog, l => l.EndsWith("Statue tracking state changed to Limited", StringComparison.Ordinal));
    }

    /// <summary>A camera 2 m from a 1 m tall scaling collider at scale 1, 60 degrees vertical view, the adjuster at 1.</summary>
    private static (PlacementFixture f, ARGestureListener listener, FloatVariable scale) FrustumFixture(bool withPlaceable)
    {
        var f = new PlacementFixture(isEditor: true);
        f.Rig.framework.camera.transform.position = Vector3.Zero;
        f.Rig.framework.camera.fieldOfView = 60f;
        var obj = f.Engine.CreateGameObject("Statue");
        obj.transform.position = new Vector3(0, 0, 2);
        var collider = obj.AddComponent<BoxCollider>();
        collider.size = Vector3.One;
        var listener = obj.AddComponent<ARGestureListener>();
        listener.m_ScalingCollider = collider;
        listener.PlaceableSettings = withPlaceable ? new Placeable() : null;
        // Starts at 1, so a test can tell an ignored call by the unchanged value.
        var scale = new FloatVariable { Value = 1f };
        obj.AddComponent<ScaleAdjust>().m_Variable = scale;
        return (f, listener, scale);
    }
}
