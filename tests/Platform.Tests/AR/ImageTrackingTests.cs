/*
 * Tests that posters in the simulated world are recognised by their picture and then followed.
 * LookingAtHarbourPoster brings the camera in front of one poster while no library is set; a test
 * then assigns a reference library to the tracked image manager, which is what starts the search.
 * After that the tests step frames and read the manager's trackables or its change notices. A new
 * image begins with limited tracking and reaches full tracking a little later.
 */
using System.Numerics;
using CityWalk.Engine.Media;
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

public class ImageTrackingTests
{
    /// <summary>
    /// Hands back the world's own poster object, so a test can use its picture or move it and see
    /// the effect.
    /// </summary>
    private static ARTestRig LookingAtHarbourPoster(out ARPoster poster)
    {
        var rig = new ARTestRig();
        poster = rig.Simulation.world.posters.First(p => p.name == "harbour");
        rig.Camera.TurnBy(0, 30);
        rig.Until(() => rig.Simulation.isTracking);
        // About 5.2 m in 3 s is 1.75 m/s, well under the 4 m/s at which ARSessionTests sees
        // tracking lost.
        rig.Camera.MoveBy(new Vector3(-1.6f, 0, 5), 3f);
        rig.Camera.LookAt(poster.pose.position, 0.5f);
        rig.Until(() => !rig.Camera.isMoving, 5);
        return rig;
    }

    [Fact]
    public void A_poster_in_the_library_is_found_by_its_picture_then_tracked_and_reported_under_the_library_name()
    {
        var rig = LookingAtHarbourPoster(out var poster);
        var notices = new List<ARTrackedImagesChangedEventArgs>();
        // Listening starts before the library is set, so the first notice, the one with the added
        // image, is not missed.
        rig.Rig.trackedImageManager.trackedImagesChanged.AddListener(notices.Add);
        var library = new ReferenceImageLibrary();
        // The library name differs from the world's name for the poster, which shows that the
        // picture makes the match and that the library's name is reported.
        library.Add("Haven", poster.picture, 0.6f);
        rig.Rig.trackedImageManager.referenceLibrary = library;
        rig.Host.Step();
        var image = Assert.Single(Assert.Single(notices).added);
        Assert.Equal("Haven", image.referenceImage.name);
        Assert.Equal(TrackingState.Limited, image.trackingState);
        rig.Until(() => image.trackingState == TrackingState.Tracking, 1);
        Assert.Equal(poster.pose.position, image.transform.position);
        // The poster itself moves 0.3 m while the camera stays still; one frame later the tracked
        // image has followed it exactly.
        poster.pose = poster.pose with { position = poster.pose.position + new Vector3(0.3f, 0, 0) };
        rig.Host.Step();
        Assert.Equal(poster.pose.position, image.transform.position);
        Assert.Contains(image, notices[^1].updated);
    }

    [Fact]
    public void A_poster_whose_picture_is_not_in_the_library_is_never_found()
    {
        var rig = LookingAtHarbourPoster(out _);
        var library = new ReferenceImageLibrary();
        // The reverse of the first test: the name is the poster's own, but the picture is plain
        // white, so a match by name would show up here.
        library.Add("harbour", new Texture2D(96, 96, Color32.White), 0.6f);
        rig.Rig.trackedImageManager.referenceLibrary = library;
        // One second is as long as the other tests allow a poster to reach full tracking, so an
        // empty list after it means no match.
        rig.Run(1);
        Assert.Empty(rig.Rig.trackedImageManager.trackables);
    }

    [Fact]
    public void A_run_time_library_learns_a_picture_through_a_polled_job()
    {
        var rig = LookingAtHarbourPoster(out var poster);
        var manager = rig.Rig.trackedImageManager;
        var library = manager.CreateRuntimeLibrary()!;
        // The library is put to use while still empty, so the picture has to be picked up from a
        // later addition.
        manager.referenceLibrary = library;
        var job = library.ScheduleAddImageJob(poster.picture, "runtime-harbour", 0.6f);
        // The job finishes as frames pass, so it is polled through Until rather than waited for on
        // this thread.
        rig.Until(() => job.isCompleted, 1);
        Assert.Equal(AddReferenceImageJobStatus.Success, job.status);
        rig.Until(() => manager.trackables.Any(i => i.trackingState == TrackingState.Tracking), 1);
        Assert.Equal("runtime-harbour", manager.trackables.Single().referenceImage.name);
        // A width of zero is not refused by the call; the job runs to completion and carries the
        // error in its status.
        var bad = library.ScheduleAddImageJob(poster.picture, "no width", 0f);
        rig.Until(() => bad.isCompleted, 1);
        Assert.Equal(AddReferenceImageJobStatus.ErrorInvalidImage, bad.status);
    }

    [Fact]
    public void A_poster_out_of_view_drops_to_limited_tracking()
    {
        var rig = LookingAtHarbourPoster(out var poster);
        var library = new ReferenceImageLibrary();
        library.Add("harbour", poster.picture, 0.6f);
        rig.Rig.trackedImageManager.referenceLibrary = library;
        rig.Until(() => rig.Rig.trackedImageManager.trackables.Any(i => i.trackingState == TrackingState.Tracking), 1);
        // Takes one second to turn away; the 1.2 s run covers that and leaves 0.2 s for the
        // tracking state to drop.
        rig.Camera.TurnBy(0, 60, 1f);
        rig.Run(1.2f);
        // Single also shows that the image stays listed when out of view instead of being removed.
        Assert.Equal(TrackingState.Limited, rig.Rig.trackedImageManager.trackables.Single().trackingState);
    }
}
