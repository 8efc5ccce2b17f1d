/*
 * Follows placeables from template to placed copy on the simulated AR device, with each test
 * taking one placement strategy or one rule about copies. Each test builds its own
 * PlacementFixture, so no rig, session log or simulated world carries over to the next. The usual
 * path is NewPlaceable, then Place, which starts the placing coroutine and returns a list that
 * fills when the copy is reported, then stepping frames until that has happened. Tests that tap or
 * aim at the ground call FindGround beforehand, and the image target tests share LookAtPoster to
 * bring a poster into view.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;
using Quillon.PlaceablesToolkit.Utilities;
using Quillon.Utilities.SOArchitecture.Variables;

namespace CityWalk.App.Tests.AR;

public class PlacementTests
{
    [Fact]
    public void A_placeable_without_a_template_ends_at_once_and_announces_nothing()
    {
        var f = new PlacementFixture();
        var added = new List<Placeable>();
        f.Placeables.OnPlaceableAdded.AddListener(added.Add);
        // The routine is pulled by hand instead of being started as a coroutine, so one MoveNext
        // that returns false shows it ends before its first yield. The callback throws, so
        // reporting an instance would fail the test on the spot.
        var routine = f.Placeables.InstantiatePlaceable(new Placeable(), _ => throw new InvalidOperationException("placed"));
        Assert.False(routine.MoveNext());
        Assert.Empty(added);
    }

    [Fact]
    public void Tap_on_plane_places_the_copy_where_the_tap_meets_the_ground_with_a_listener_and_a_scale_adjuster_at_one()
    {
        var f = new PlacementFixture();
        f.FindGround();
        var p = f.NewPlaceable(PlacementStrategy.TapOnPlane);
        var placed = f.Place(p);
        // The target sits exactly at ground height, so the ray through its screen point should
        // meet the ground at that same spot.
        var target = new Vector3(0.3f, f.Simulation.world.groundHeight, 1.4f);
        f.Ui.TapAt(f.ScreenPoint(target));
        f.Host.Step();
        var instance = Assert.Single(placed);
        Assert.True(p.IsPlaced());
        Assert.Same(instance, p.GetInstance());
        // The point makes a round trip through screen pixels and back to the world, so the
        // tolerance is 0.01 here instead of the 1e-4 that AssertNear uses.
        Assert.True(Vector3.Distance(target, instance.transform.position) < 0.01f, $"placed at {instance.transform.position}");
        // BuildModel adds neither a listener nor a scale adjuster, so both components found here
        // were put on the copy during placing.
        var listener = instance.GetComponent<ARGestureListener>()!;
        Assert.Same(p, listener.PlaceableSettings);
        Assert.Same(instance.transform, listener.positionTransform);
        Assert.Equal(1f, instance.GetComponent<ScaleAdjust>()!.m_Variable!.Value);
        Assert.True(listener.IsAnchored(), "a tap on a plane anchors the copy to it");
        Assert.Equal(AnchorStrategy.Plane, listener.AnchorStrategy);
        Assert.Contains(f.SessionLog, l => l.EndsWith("[ARPlaceablesManager] instantiating placeable Model with strategy TapOnPlane", StringComparison.Ordinal));
        Assert.Contains(f.SessionLog, l => l.EndsWith("[ARPlaceablesManager] reporting Model as placed", StringComparison.Ordinal));
    }

    [Fact]
    public void Centre_screen_shows_one_silhouette_that_follows_the_view_and_the_confirming_tap_places_the_copy_at_its_last_pose()
    {
        var f = new PlacementFixture();
        f.FindGround();
        var p = f.NewPlaceable(PlacementStrategy.CenterScreen, c =>
        {
            c.m_SilhouetteType = SilhouetteType.Shade;
            c.m_SilhouetteShadeWidth = 0.5f;
            c.m_SilhouetteShadeDepth = 0.5f;
            c.m_FaceCameraWhenPlaced = true;
        });
        var placed = f.Place(p);
        // Place only starts the routine, and the copy waits for a confirming tap, so at this stage
        // the silhouette is the one visible result.
        f.Host.Step(2);
        var silhouette = f.Placeables.SilhouetteInstance!;
        Assert.Equal("Silhouette", silhouette.name);
        var first = silhouette.transform.position;
        // Run(0.6f) steps 36 frames, slightly longer than the 0.5 given to the turn, so the view
        // is at rest again before the pose is read.
        f.Camera.TurnBy(20, 0, 0.5f);
        f.Run(0.6f);
        Assert.Same(silhouette, f.Placeables.SilhouetteInstance);
        Assert.NotEqual(first, silhouette.transform.position);
        Assert.Equal(1, f.LogCount("instantiating silhouette for Model"));
        // The pose is copied out as plain values before the tap, because the silhouette is
        // destroyed once the copy is placed.
        var last = (silhouette.transform.position, silhouette.transform.rotation);
        // This tap only confirms. Its ground point is chosen without regard to the silhouette, so
        // a copy placed at the tap instead of at the saved pose would fail the check below.
        f.Ui.TapAt(f.ScreenPoint(new Vector3(0, f.Simulation.world.groundHeight, 1.2f)));
        f.Host.Step();
        var instance = Assert.Single(placed);
        PlacementFixture.AssertNear(last.position, instance.transform.position);
        // The dot product of two equal unit quaternions is 1, and a limit of 0.9999 lets the
        // rotations differ by about 1.6 degrees.
        Assert.True(Quaternion.Dot(last.rotation, instance.transform.rotation) > 0.9999f);
        Assert.True(silhouette.IsDestroyed);
        Assert.Null(f.Placeables.SilhouetteInstance);
        // Another 30 frames give a routine that is still running the chance to build a second
        // silhouette, which would raise the log count to 2.
        f.Run(0.5f);
        Assert.Equal(1, f.LogCount("instantiating silhouette for Model"));
        Assert.False(instance.GetComponent<ARGestureListener>()!.m_AnchorPaused);
    }

    [Fact]
    public void Relative_ground_placement_starts_at_minus_1_2_and_then_follows_the_lowest_plane_below_it()
    {
        var f = new PlacementFixture();
        var p = f.NewPlaceable(PlacementStrategy.RelativeTransform, c => c.m_PositionZ = 2);
        var placed = f.Place(p);
        // This frame runs before FindGround, so the height is still the starting value of -1.2,
        // while X and Z come from the placeable as 0 and 2.
        f.Host.Step();
        var instance = Assert.Single(placed);
        PlacementFixture.AssertNear(new Vector3(0, -1.2f, 2), instance.transform.position);
        f.FindGround();
        // The height gets 2 * 60 = 120 frames to come within 1e-3 of the ground. X and Z are
        // checked afterwards, because following a plane may change only the height.
        f.Until(() => MathF.Abs(instance.transform.position.Y - f.Simulation.world.groundHeight) < 1e-3f, 2);
        Assert.Equal(0f, instance.transform.position.X, 3);
        Assert.Equal(2f, instance.transform.position.Z, 3);
        // The copy keeps following later answers: moved away by hand, it comes back the next frame.
        instance.transform.position += new Vector3(0, 0.5f, 0);
        f.Host.Step();
        Assert.Equal(f.Simulation.world.groundHeight, instance.transform.position.Y, 3);
    }

    [Fact]
    public void Relative_device_placement_in_the_editor_places_but_never_anchors()
    {
        var f = new PlacementFixture(isEditor: true);
        var p = f.NewPlaceable(PlacementStrategy.RelativeTransform, c =>
        {
            c.m_OrientationType = OrientationType.Device;
            c.m_PositionY = -0.5f;
            c.m_PositionZ = 1.5f;
        });
        var placed = f.Place(p);
        // The 300 frames are enough for the lifecycle to reach PlanesFound, which the last
        // assertion confirms. The missing anchor therefore can't be explained by a lack of planes.
        f.Run(5);
        var instance = Assert.Single(placed);
        PlacementFixture.AssertNear(new Vector3(0, -0.5f, 1.5f), instance.transform.position);
        Assert.False(instance.GetComponent<ARGestureListener>()!.IsAnchored());
        Assert.Equal(ARLifecycleState.PlanesFound, f.Lifecycle.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_target_copy_follows_every_later_pose_of_its_poster_and_takes_its_rotation_only_when_asked(bool respectRotation)
    {
        var f = new PlacementFixture();
        var poster = f.Simulation.world.posters.First(x => x.name == "harbour");
        var library = new ReferenceImageLibrary();
        // The library entry and the simulated poster have different names and share only the
        // picture, so the placeable's m_ReferenceImageName has to match the library's name, not
        // the poster's.
        library.Add("harbour-poster", poster.picture, 0.6f);
        f.Rig.framework.trackedImageManager.referenceLibrary = library;
        var p = f.NewPlaceable(PlacementStrategy.ImageTarget, c =>
        {
            c.m_ReferenceImageName = "harbour-poster";
            c.m_UpdatePositionToTarget = true;
            c.m_RespectPoseRotation = respectRotation;
        });
        var placed = f.Place(p);
        LookAtPoster(f, poster);
        f.Until(() => placed.Count == 1, 3);
        var instance = placed[0];
        PlacementFixture.AssertNear(poster.pose.position, instance.transform.position);
        // This checks both directions: with respectRotation false, the copy must not have the
        // poster's rotation, so a copy that took it regardless would fail too.
        Assert.Equal(respectRotation, Quaternion.Dot(poster.pose.rotation, instance.transform.rotation) > 0.9999f);
        // The poster moves only after the copy is placed. The copy has to catch up within two
        // frames because m_UpdatePositionToTarget is set.
        poster.pose = poster.pose with { position = poster.pose.position + new Vector3(0.4f, 0.1f, 0) };
        f.Host.Step(2);
        PlacementFixture.AssertNear(poster.pose.position, instance.transform.position);
        Assert.Equal(respectRotation, Quaternion.Dot(poster.pose.rotation, instance.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void A_run_time_image_target_swaps_in_a_run_time_tracked_image_component_and_places_on_the_poster()
    {
        var f = new PlacementFixture();
        var poster = f.Simulation.world.posters.First(x => x.name == "mill");
        // The reference is taken before placing, because the run-time target puts another
        // component in its place and the old one has to be checked for destruction afterwards.
        var authored = f.Rig.framework.trackedImageManager;
        var p = f.NewPlaceable(PlacementStrategy.ImageTarget, c =>
        {
            // The placeable brings its own picture and width, so the test assigns no reference
            // library to the authored component.
            c.m_ReferenceRuntimeImage = true;
            c.m_ReferenceImageName = "mill";
            c.m_ReferenceImageTexture = poster.picture;
            c.m_TargetWidth = 0.6f;
        });
        var placed = f.Place(p);
        LookAtPoster(f, poster);
        f.Until(() => placed.Count == 1, 3);
        Assert.True(authored.IsDestroyed);
        var runtime = f.Rig.imageTargets.m_RuntimeImageManager!;
        Assert.Equal(10, runtime.requestedMaxNumberOfMovingImages);
        Assert.IsType<MutableRuntimeReferenceImageLibrary>(runtime.referenceLibrary);
        PlacementFixture.AssertNear(poster.pose.position, placed[0].transform.position);
        Assert.Contains(f.SessionLog, l => l.EndsWith("reference image mill found tracking", StringComparison.Ordinal));
    }

    [Fact]
    public void Placing_again_while_placed_keeps_the_earlier_copy_and_forgets_the_earlier_placed_listeners()
    {
        var f = new PlacementFixture();
        var p = f.NewPlaceable(PlacementStrategy.RelativeTransform, c => c.m_Anchor = false);
        var first = f.Place(p);
        f.Host.Step();
        var heard = 0;
        // The listener is added after the first copy was placed, so a count above 0 could only
        // come from the second placing. It stays at 0 because placing again drops the listeners
        // already registered.
        p.OnPlaced.AddListener(() => heard++);
        var second = f.Place(p);
        f.Host.Step();
        Assert.Equal(0, heard);
        Assert.False(first[0].IsDestroyed);
        Assert.Same(second[0], p.GetInstance());
        Assert.NotSame(first[0], second[0]);
    }

    [Fact]
    public void Destroying_a_placeable_that_is_not_placed_raises_nothing_and_a_placed_one_is_removed_and_announced()
    {
        var f = new PlacementFixture();
        var removed = new List<Placeable>();
        f.Placeables.OnPlaceableRemoved.AddListener(removed.Add);
        var p = f.NewPlaceable(PlacementStrategy.RelativeTransform, c => c.m_Anchor = false);
        // Nothing has been placed yet, so this call must return without raising
        // OnPlaceableRemoved. The same placeable is used again below to show that the event does
        // fire once a copy exists.
        f.Placeables.DestroyPlaceable(p);
        Assert.Empty(removed);
        var placed = f.Place(p);
        f.Host.Step();
        f.Placeables.DestroyPlaceable(p);
        // A frame passes before the checks, so a removal that completes during the frame is
        // counted as well.
        f.Host.Step();
        Assert.Equal([p], removed);
        Assert.True(placed[0].IsDestroyed);
        Assert.False(p.IsPlaced());
    }

    [Fact]
    public void Every_copy_gets_a_fresh_scale_variable_at_one_even_when_the_template_brings_its_own()
    {
        var f = new PlacementFixture();
        // The value 3 makes a shared variable visible: a copy still tied to the template's
        // variable would read 3 instead of 1.
        var own = new FloatVariable { Value = 3f };
        var template = new Prefab("Scaled", go => go.AddComponent<ScaleAdjust>().m_Variable = own);
        var p = new Placeable { m_PlacementStrategy = PlacementStrategy.RelativeTransform, m_Template = template, m_Anchor = false };
        var placed = f.Place(p);
        f.Host.Step(2);
        var variable = placed[0].GetComponent<ScaleAdjust>()!.m_Variable!;
        Assert.NotSame(own, variable);
        Assert.Equal(1f, variable.Value);
        Assert.Equal(Vector3.One, placed[0].transform.localScale);
    }

    [Fact]
    public void A_template_with_its_own_listener_keeps_it_and_it_is_wired_to_the_manager()
    {
        var f = new PlacementFixture();
        var template = new Prefab("Rigged", go =>
        {
            // Pointing the rotation at a child, and setting m_LockByTap, marks this listener. A
            // replacement or freshly wired one would not show "Pivot" and true in the assertions
            // below.
            var child = go.Engine.CreateGameObject("Pivot", go.transform);
            var listener = go.AddComponent<ARGestureListener>();
            listener.positionTransform = go.transform;
            listener.rotationTransform = child.transform;
            listener.m_LockByTap = true;
        });
        var p = new Placeable { m_PlacementStrategy = PlacementStrategy.RelativeTransform, m_Template = template, m_Anchor = false };
        var placed = f.Place(p);
        f.Host.Step();
        var listeners = placed[0].GetComponents<ARGestureListener>();
        var only = Assert.Single(listeners);
        Assert.Equal("Pivot", only.rotationTransform!.name);
        // The template sets neither manager reference, so these two can only have been filled in
        // while the copy was placed.
        Assert.Same(f.Rig.framework.anchorManager, only.m_ARAnchorManager);
        Assert.Same(f.Lifecycle, only.m_LifecycleManager);
        Assert.True(only.m_LockByTap);
    }

    /// <summary>
    /// Brings the poster into view in a fixed order: tilt down, wait for tracking, then move and
    /// turn towards the poster. The camera ends 2.5 units out along the poster's up axis and 0.1
    /// lower, facing its centre. The last wait allows 4 * 60 = 240 frames, and it returns once the
    /// camera stands still, which does not yet mean that the image was recognised, so callers wait
    /// for the copy themselves.
    /// </summary>
    internal static void LookAtPoster(PlacementFixture f, ARPoster poster)
    {
        f.Camera.TurnBy(0, 30);
        f.Until(() => f.Simulation.isTracking);
        f.Camera.MoveTo(poster.pose.position + poster.pose.up * 2.5f + new Vector3(0, -0.1f, 0), 2f);
        f.Camera.LookAt(poster.pose.position, 0.5f);
        f.Until(() => !f.Camera.isMoving, 4);
    }
}
