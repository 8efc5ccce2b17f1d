/*
 * Checks how image targets turn recognised pictures into poses for their subscribers. A test
 * registers a request by image name, turns the simulated camera to a poster in the simulated
 * world, and runs frames until the callback has been given a pose. Pictures come either from a
 * library assigned in advance or from one that is extended at run time. The editor case needs
 * neither library nor poster, because poses are produced there on a timer.
 */
using System.Numerics;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.Managers;

namespace CityWalk.App.Tests.AR;

public class ImageTargetTests
{
    /// <summary>
    /// Gives the tracked image manager a library holding the same picture that hangs in the
    /// simulated world, so the poster can be recognised under the name "harbour". The poster is
    /// returned so that the test can turn the camera to it and compare poses.
    /// </summary>
    private static (PlacementFixture f, ARPoster poster) WithLibrary()
    {
        var f = new PlacementFixture();
        var poster = f.Simulation.world.posters.First(x => x.name == "harbour");
        var library = new ReferenceImageLibrary();
        library.Add("harbour", poster.picture, 0.6f);
        f.Rig.framework.trackedImageManager.referenceLibrary = library;
        return (f, poster);
    }

    [Fact]
    public void A_one_shot_and_a_persistent_request_for_one_name_are_both_called_first_then_only_the_persistent_one()
    {
        var (f, poster) = WithLibrary();
        var once = new List<Pose>();
        var always = new List<Pose>();
        f.Rig.imageTargets.RequestPoseForReferenceImage("harbour", once.Add, SubscriptionType.OneShot);
        f.Rig.imageTargets.RequestPoseForReferenceImage("harbour", always.Add, SubscriptionType.Persistent);
        // Differs from the library name only by its capital letter. If names were matched loosely,
        // the callback would throw and fail the test.
        f.Rig.imageTargets.RequestPoseForReferenceImage("Harbour", _ => throw new InvalidOperationException("names are compared exactly"), SubscriptionType.Persistent);
        Assert.True(f.Rig.framework.session.matchFrameRateRequested);
        PlacementTests.LookAtPoster(f, poster);
        // Waiting for three persistent calls gives the one-shot request two further chances to
        // fire again, so the single entry in `once` shows that it was dropped after its first
        // call.
        f.Until(() => always.Count >= 3, 2);
        Assert.Single(once);
        PlacementFixture.AssertNear(poster.pose.position, once[0].position);
    }

    [Fact]
    public void An_image_found_with_limited_tracking_calls_nobody_until_it_is_tracked()
    {
        var (f, poster) = WithLibrary();
        var calls = new List<Pose>();
        f.Rig.imageTargets.RequestPoseForReferenceImage("harbour", calls.Add, SubscriptionType.Persistent);
        var states = new List<TrackingState>();
        // Records the state an image has at the moment it is added. AddRange reads the values
        // during the event, so later changes to the image do not alter the list.
        f.Rig.framework.trackedImageManager.trackedImagesChanged.AddListener(a => states.AddRange(a.added.Select(i => i.trackingState)));
        PlacementTests.LookAtPoster(f, poster);
        f.Until(() => states.Count > 0, 2);
        // The wait ends once the image has been added. It is only Limited then, so the subscriber
        // must still be waiting; its call comes once tracking is full.
        Assert.Equal([TrackingState.Limited], states);
        Assert.Empty(calls);
        f.Until(() => calls.Count > 0, 1);
        Assert.Contains(f.SessionLog, l => l.EndsWith("[ImageTargetManager] reference image harbour found tracking", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_run_time_image_reuses_the_library_and_component_made_for_the_first()
    {
        var f = new PlacementFixture();
        var mill = f.Simulation.world.posters.First(x => x.name == "mill");
        var harbour = f.Simulation.world.posters.First(x => x.name == "harbour");
        var images = f.Rig.imageTargets;
        var first = new List<Pose>();
        images.StartCoroutine(images.RequestPoseForRuntimeReferenceImage(mill.picture, "mill", 0.6f, first.Add, SubscriptionType.OneShot));
        // Adding an image takes frames, and the library is null until the first request creates
        // it. The pattern covers both: null does not match, and a count of 1 means that the image
        // is in.
        f.Until(() => images.m_Library is { count: 1 }, 2);
        var (library, component) = (images.m_Library, images.m_RuntimeImageManager);
        var second = new List<Pose>();
        images.StartCoroutine(images.RequestPoseForRuntimeReferenceImage(harbour.picture, "harbour", 0.6f, second.Add, SubscriptionType.OneShot));
        f.Until(() => images.m_Library is { count: 2 }, 2);
        // Checked by reference: a count of 2 alone would not rule out a new library that replaced
        // the first one.
        Assert.Same(library, images.m_Library);
        Assert.Same(component, images.m_RuntimeImageManager);
        // Shows that the reused library really recognises the image added later, beyond merely
        // counting it.
        PlacementTests.LookAtPoster(f, harbour);
        f.Until(() => second.Count == 1, 2);
    }

    [Fact]
    public void A_device_without_run_time_libraries_logs_the_error_and_never_registers_the_request()
    {
        var f = new PlacementFixture();
        // Has to be switched off before the request, which finds out about the support while its
        // coroutine runs.
        f.Simulation.imageTracking.supportsMutableLibrary = false;
        var poster = f.Simulation.world.posters.First(x => x.name == "mill");
        var calls = new List<Pose>();
        f.Rig.imageTargets.StartCoroutine(f.Rig.imageTargets.RequestPoseForRuntimeReferenceImage(poster.picture, "mill", 0.6f, calls.Add, SubscriptionType.Persistent));
        f.Host.Step(3);
        Assert.Contains("Current subsystem doesn't support mutable libraries", f.Host.LogSink.messages);
        PlacementTests.LookAtPoster(f, poster);
        // The poster is in view for a whole second, so a request that had been registered despite
        // the error would have had time to be called.
        f.Run(1);
        Assert.Empty(calls);
    }

    [Fact]
    public void In_the_editor_every_request_gets_the_simulated_pose_each_second_whatever_its_name()
    {
        var f = new PlacementFixture(isEditor: true);
        // Becomes the Z of the simulated pose, as the expected (0, -1.2, 2) below shows.
        f.Rig.imageTargets.m_DebugDistance = 2f;
        var once = new List<Pose>();
        var always = new List<Pose>();
        f.Rig.imageTargets.RequestPoseForReferenceImage("anything", once.Add, SubscriptionType.OneShot);
        f.Rig.imageTargets.RequestPoseForReferenceImage("else", always.Add, SubscriptionType.Persistent);
        // Poses fall due at 1, 2 and 3 seconds, and the extra 0.05 keeps frame rounding from
        // losing the third. The persistent request gets three and the one-shot only the first,
        // though neither name belongs to any library.
        f.Run(3.05f);
        Assert.Single(once);
        Assert.Equal(3, always.Count);
        Assert.Equal(new Vector3(0, -1.2f, 2f), always[0].position);
    }
}
