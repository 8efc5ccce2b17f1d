/*
 * Checks what touches do to a placed model (drag, turn, lock, unlock) and how the gesture manager
 * answers pose requests. Model tests start from PlacedModel, while request tests use a bare
 * PlacementFixture and collect the answers in lists. Touches are scripted ahead with a finger
 * number, a screen point and a frame offset, and they take effect as the host steps, so the steps
 * must cover the last offset. Collider tags decide whether a touch drags or rotates, and several
 * tests change them to pick the behaviour.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;

namespace CityWalk.App.Tests.AR;

/// <summary>Touches go through the scripted input source and the engine's input pipeline, as a finger on the phone would.</summary>
public class GestureTests
{
    /// <summary>
    /// Places a model by a real tap: Place leaves a request open, the tap on the ground 1.3 metres
    /// ahead answers it, and the step completes it. Assert.Single stops the test early if that
    /// failed.
    /// </summary>
    private static (PlacementFixture f, GameObject model, ARGestureListener listener) PlacedModel(Action<Placeable>? configure = null)
    {
        var f = new PlacementFixture();
        f.FindGround();
        var p = f.NewPlaceable(PlacementStrategy.TapOnPlane, configure);
        var placed = f.Place(p);
        f.Ui.TapAt(f.ScreenPoint(new Vector3(0, f.Simulation.world.groundHeight, 1.3f)));
        f.Host.Step();
        var model = Assert.Single(placed);
        return (f, model, model.GetComponent<ARGestureListener>()!);
    }

    /// <summary>
    /// Depends on the present pose of camera and model, so it must be computed again after either
    /// has moved.
    /// </summary>
    private static Vector2 BodyOnScreen(PlacementFixture f, GameObject model) => f.ScreenPoint(model.transform.Find("Body")!.position);

    /// <summary>Seen from the camera the handle stands in front of the body's top: the ray through it meets both.</summary>
    private static Vector2 HandleOnScreen(PlacementFixture f, GameObject model) => f.ScreenPoint(model.transform.Find("Handle")!.position);

    [Theory]
    [InlineData(null, false)]
    [InlineData(UiSystem.IgnoreRaycastTag, true)]
    public void A_touch_over_the_interface_answers_no_tap_unless_the_element_ignores_raycasts(string? tag, bool answered)
    {
        var f = new PlacementFixture();
        f.FindGround();
        var canvas = UiFactory.CreateCanvas(f.Engine, "Overlay");
        var panel = UiFactory.CreateImage(canvas.transform, "Panel", Color32.White);
        // Covers the whole screen, so the tap below is certain to be over the interface.
        panel.rectTransform.Stretch();
        if (tag is not null)
            panel.gameObject.tag = tag;
        var taps = new List<PoseInfo>();
        f.Gestures.RequestPoseForTap(taps.Add, SubscriptionType.Persistent);
        f.Ui.TapAt(f.ScreenPoint(new Vector3(0, f.Simulation.world.groundHeight, 1.3f)));
        Assert.Equal(answered, taps.Count == 1);
    }

    [Fact]
    public void A_touch_on_a_draggable_body_with_a_rotatable_handle_behind_it_drags_and_moves_the_model_over_the_ground()
    {
        var (f, model, listener) = PlacedModel();
        var dragging = new List<bool>();
        listener.OnDragging!.AddListener(dragging.Add);
        var rotating = new List<bool>();
        listener.OnRotating!.AddListener(rotating.Add);
        // The ray here meets both the rotatable handle and the draggable body, so the test shows
        // that dragging wins.
        var from = HandleOnScreen(f, model);
        var to = f.ScreenPoint(new Vector3(0.5f, f.Simulation.world.groundHeight, 1.6f));
        f.Ui.DragAt(from, to, frames: 30);
        Assert.Equal([true, false], dragging);
        // A lone false with no true before it: rotation never started.
        Assert.Equal([false], rotating);
        Assert.True(Vector3.Distance(model.transform.position, new Vector3(0.5f, f.Simulation.world.groundHeight, 1.6f)) < 0.05f,
            $"the model ended at {model.transform.position}");
        Assert.Contains(f.SessionLog, l => l.EndsWith("[GestureManager] found draggable Model", StringComparison.Ordinal));
    }

    [Fact]
    public void A_touch_on_only_a_rotatable_collider_turns_the_model()
    {
        var (f, model, listener) = PlacedModel();
        // Without its tag the body no longer counts as draggable, which leaves the handle as the
        // one target under the finger.
        model.transform.Find("Body")!.gameObject.tag = GameObject.UntaggedTag;
        var before = model.transform.rotation;
        // The finger lifts in the frame of the last move, which is not applied: 9 of 10 steps of 30 px turn it.
        f.Ui.DragAt(HandleOnScreen(f, model), HandleOnScreen(f, model) + new Vector2(-300, 0), frames: 10);
        Assert.Contains(f.SessionLog, l => l.EndsWith("found rotatable Model", StringComparison.Ordinal));
        var turned = Mathf.ToEulerAngles(Quaternion.Inverse(before) * model.transform.rotation).Y;
        // 540 pixels turn by 180 degrees, so each pixel is a third of a degree; the 270 pixels
        // applied give 90, positive because the swipe goes left.
        Assert.Equal(90f, turned, 1);
    }

    [Fact]
    public void A_quick_tap_on_an_unlocked_model_that_locks_by_tap_locks_it_without_moving_it()
    {
        var (f, model, listener) = PlacedModel();
        listener.m_LockByTap = true;
        var dragLock = new List<bool>();
        var rotateLock = new List<bool>();
        listener.OnDragLockChanged!.AddListener(dragLock.Add);
        listener.OnRotateLockChanged!.AddListener(rotateLock.Add);
        var position = model.transform.position;
        var point = BodyOnScreen(f, model);
        f.Ui.Input.TouchDown(0, point);
        // The finger slips 30 pixels during the tap, so the unchanged position at the end shows
        // that the slip was not taken as a drag.
        f.Ui.Input.TouchMove(0, point + new Vector2(30, 0), 3);
        f.Ui.Input.TouchUp(0, point + new Vector2(30, 0), 6);
        f.Host.Step(7);
        Assert.True(listener.IsDragLocked());
        Assert.True(listener.IsRotateLocked());
        // False means locked in these events.
        Assert.Equal([false], dragLock);
        Assert.Equal([false], rotateLock);
        Assert.Equal(position, model.transform.position);
    }

    [Fact]
    public void A_long_press_on_a_locked_model_unlocks_it_and_ignores_the_rest_of_the_touch()
    {
        var (f, model, listener) = PlacedModel();
        listener.m_UnlockByLongPress = true;
        listener.SetDragLocked(true);
        listener.SetRotateLocked(true);
        var position = model.transform.position;
        var point = BodyOnScreen(f, model);
        f.Ui.Input.TouchDown(0, point);
        // The finger creeps one pixel per frame for 70 frames, which still passes as a long press.
        for (var i = 1; i <= 70; i++)
            f.Ui.Input.TouchMove(0, point + new Vector2(i, 0), i);
        // Then it moves off quickly, from x offset 75 to 220 and 40 pixels in y. This would move
        // the unlocked model if the touch were still followed, so the unchanged position proves it
        // is ignored.
        for (var i = 71; i <= 100; i++)
            f.Ui.Input.TouchMove(0, point + new Vector2(70 + 5 * (i - 70), 40), i);
        f.Ui.Input.TouchUp(0, point + new Vector2(220, 40), 101);
        f.Host.Step(102);
        Assert.False(listener.IsDragLocked());
        Assert.False(listener.IsRotateLocked());
        Assert.Equal(position, model.transform.position);
    }

    [Fact]
    public void A_swipe_across_half_of_a_1080_pixel_screen_turns_by_minus_180_and_back_by_plus_180()
    {
        var f = new PlacementFixture();
        f.FindGround();
        var placed = f.Place(f.NewPlaceable(PlacementStrategy.TapOnPlane));
        // Puts the model near the left edge, so that a swipe starting on it at x = 100 has 540
        // pixels of room to the right.
        f.Ui.TapAt(new Vector2(100, 1500));
        f.Host.Step();
        var model = Assert.Single(placed);
        var body = model.transform.Find("Body")!.gameObject;
        // Retagged so that a touch on the body turns the model instead of dragging it.
        body.tag = ARGestureManager.RotatableTag;
        var y = BodyOnScreen(f, model).Y;
        var start = model.transform.rotation;

        f.Ui.Input.TouchDown(0, new Vector2(100, y));
        f.Ui.Input.TouchMove(0, new Vector2(640, y), 1);
        f.Host.Step(2);
        var half = Quaternion.Inverse(start) * model.transform.rotation;
        // A half turn about the vertical has a quaternion Y of 1 or -1, and both are the same
        // rotation. The sign can't be read from it, hence the quarter turn further down.
        Assert.True(MathF.Abs(half.Y) > 0.9999f, $"a half turn about the vertical, not {half}");
        f.Ui.Input.TouchMove(0, new Vector2(100, y));
        f.Ui.Input.TouchUp(0, new Vector2(100, y), 1);
        f.Host.Step(2);
        Assert.True(Quaternion.Dot(start, model.transform.rotation) > 0.9999f, "and back again");

        // The sign: a quarter-screen swipe to the right turns by -90 degrees.
        f.Ui.Input.TouchDown(0, new Vector2(100, y));
        f.Ui.Input.TouchMove(0, new Vector2(370, y), 1);
        // Lifts one frame after the move, so the whole 270 pixels count.
        f.Ui.Input.TouchUp(0, new Vector2(370, y), 2);
        f.Host.Step(3);
        // The angle comes back between 0 and 360, so -90 reads as 270.
        Assert.Equal(270f, Mathf.ToEulerAngles(Quaternion.Inverse(start) * model.transform.rotation).Y, 1);
    }

    [Fact]
    public void A_one_shot_tap_request_answers_the_next_tap_on_a_plane_and_a_persistent_one_every_tap()
    {
        var f = new PlacementFixture();
        f.FindGround();
        var once = new List<PoseInfo>();
        var always = new List<PoseInfo>();
        // Both requests are open at the same time, so the first tap has to answer both and the
        // later two just the persistent one.
        f.Gestures.RequestPoseForTap(once.Add, SubscriptionType.OneShot);
        f.Gestures.RequestPoseForTap(always.Add, SubscriptionType.Persistent);
        var point = f.ScreenPoint(new Vector3(0, f.Simulation.world.groundHeight, 1.3f));
        f.Ui.TapAt(point);
        f.Ui.TapAt(point);
        f.Ui.TapAt(point);
        Assert.Single(once);
        Assert.Equal(3, always.Count);
        Assert.Equal(f.Ground()!.trackableId, once[0].trackableId);
        // The persistent request is still open, and delegates made from the same list and method
        // are equal, so asking again with it throws, even as a one-shot.
        Assert.Throws<InvalidOperationException>(() => f.Gestures.RequestPoseForTap(always.Add, SubscriptionType.OneShot));
    }

    [Fact]
    public void Without_detected_planes_a_tap_answers_the_mock_floor_hit_with_identity_rotation_and_no_trackable()
    {
        var f = new PlacementFixture();
        // FindGround is left out on purpose: with no detected plane, the mock floor at -1.4 is
        // what the tap can hit.
        f.Rig.infiniteMock.MockPlaneAt(new Vector3(0, -1.4f, 0), f.Lifecycle.gameObject.scene);
        var taps = new List<PoseInfo>();
        f.Gestures.RequestPoseForTap(taps.Add, SubscriptionType.OneShot);
        f.Ui.TapAt(f.ScreenPoint(new Vector3(0.2f, -1.4f, 3f)));
        var tap = Assert.Single(taps);
        Assert.Equal(Quaternion.Identity, tap.pose.rotation);
        Assert.False(tap.trackableId.isValid);
        Assert.Equal(TrackableType.None, tap.trackableType);
        PlacementFixture.AssertNear(new Vector3(0.2f, -1.4f, 3f), tap.pose.position, 1e-3f);
    }

    [Fact]
    public void Among_stacked_planes_below_a_coordinate_the_highest_and_lowest_answer_as_asked()
    {
        var f = new PlacementFixture();
        f.FindGround();
        f.Camera.LookAt(new Vector3(-1.8f, -0.65f, 2.6f), 0.5f);
        f.Until(() => f.Rig.framework.planeManager.trackables.Any(p => MathF.Abs(p.center.Y + 0.65f) < 1e-3f), 5);
        // The coordinate lies at height 0, above both the table at -0.65 and the ground, so either
        // plane could answer and the request type decides.
        Assert.True(f.Gestures.CoordToPose(new Vector3(-1.8f, 0, 2.6f), RequestType.HighestPlane, out var highest));
        Assert.True(f.Gestures.CoordToPose(new Vector3(-1.8f, 0, 2.6f), RequestType.LowestPlane, out var lowest));
        Assert.Equal(-0.65f, highest.pose.position.Y, 3);
        Assert.Equal(f.Simulation.world.groundHeight, lowest.pose.position.Y, 3);
        Assert.NotEqual(highest.trackableId, lowest.trackableId);
    }

    [Fact]
    public void A_touch_the_system_cancels_keeps_its_record_and_the_next_touch_of_that_finger_goes_on_dragging()
    {
        var (f, model, listener) = PlacedModel();
        var dragging = new List<bool>();
        listener.OnDragging!.AddListener(dragging.Add);
        var start = BodyOnScreen(f, model);
        f.Ui.Input.TouchDown(0, start);
        f.Ui.Input.TouchCancel(0, start, 2);
        f.Host.Step(3);
        // No false has arrived, so the cancel did not end the drag.
        Assert.Equal([true], dragging);
        var target = f.ScreenPoint(new Vector3(-0.4f, f.Simulation.world.groundHeight, 1.8f));
        // This touch goes down at the target and not on the model, so the model can follow only
        // because the finger's earlier record still ties it to the drag.
        f.Ui.Input.TouchDown(0, target);
        // Keeps the finger at the target until frame 20, before the lift at 21 ends the drag.
        f.Ui.Input.TouchMove(0, target, 20);
        f.Ui.Input.TouchUp(0, target, 21);
        f.Host.Step(22);
        Assert.Equal([true, false], dragging);
        Assert.True(Vector3.Distance(model.transform.position, new Vector3(-0.4f, f.Simulation.world.groundHeight, 1.8f)) < 0.05f,
            $"the model is at {model.transform.position}");
    }

    [Fact]
    public void A_screen_position_request_is_answered_every_frame_until_discarded()
    {
        var f = new PlacementFixture();
        f.FindGround();
        var answers = 0;
        var centre = new Vector2(540, 960);
        f.Gestures.RequestPoseForScreenPos(centre, _ => answers++);
        f.Host.Step(5);
        // One answer per step, with no touch needed.
        Assert.Equal(5, answers);
        // The request is found again by its screen position, so the same point must be passed.
        f.Gestures.DiscardPoseForScreenPos(centre);
        f.Host.Step(5);
        Assert.Equal(5, answers);
        Assert.Contains(f.SessionLog, l => l.EndsWith("requesting pose for screen position (540.0, 960.0)", StringComparison.Ordinal));
    }
}
