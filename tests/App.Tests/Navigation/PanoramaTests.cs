/*
 * Tests the panorama scene of a selected point: its picture, sound, optional video, view turning
 * and the tap that marks the point found. The constructor prepares the route, and Open then copies
 * the demo files, builds the scene and waits for the picture or for the logged failure. Tests
 * drive it through simulated touches and compass headings, with Until stepping frames while files
 * load. Leaving the scene shows up as a raised event, which a listener counts in m_Pops.
 */
using System.Numerics;
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using Generics.Events;

namespace CityWalk.App.Tests.Navigation;

public sealed class PanoramaTests : IDisposable
{
    private const string Host = FolderContentCache.Host;
    private readonly PopupFixture m_Popups = new();
    private readonly DeviceSimulator m_Device = new();
    private readonly FolderContentCache m_Cache = new();
    private readonly TovoContainer m_Container = new();
    private readonly Routepoi m_Poi;
    private int m_Pops;

    /// <summary>
    /// The scene builder receives the container and not the point, so the route and its selected
    /// point must be in place before Open is called.
    /// </summary>
    public PanoramaTests()
    {
        m_Poi = new Routepoi { id = 404, name = "Het Kerkplein" };
        m_Poi.SetVisualAsset(new VisualAsset
        {
            visual_asset_type = CompassArrow.PanoramaAssetType, audio_url = Host + "/files/audio/ambient/water.mp3",
            textures = [new TovoTexture { url = Host + "/files/panorama/kerkplein.jpg" }],
        });
        var route = new RouteObject { id = 4 };
        route.routepois.Add(m_Poi);
        route.setSelectedPoi(m_Poi);
        m_Container.SetSelectedRoute(route);
    }

    /// <summary>
    /// Files and the video address are set before the build, so the scene finds them when it starts
    /// loading. With withFiles false the cache folder stays empty and loading has to fail.
    /// </summary>
    private PanoramicSphereController Open(bool withVideo = false, bool withFiles = true)
    {
        if (withFiles)
        {
            m_Cache.CopyFromDemo("files/panorama/kerkplein.jpg");
            m_Cache.CopyFromDemo("files/audio/ambient/water.mp3");
        }
        if (withVideo)
        {
            m_Poi.treasure_video_url = Host + "/files/video/treasure-found.mp4";
            m_Cache.CopyFromDemo("files/video/treasure-found.mp4");
        }
        var pop = new GameEvent();
        var listener = new GameObject(m_Popups.Host.Engine.SceneManager.persistentScene, "PopListener").AddComponent<GameEventListener>();
        listener.Event = pop;
        pop.RegisterListener(listener);
        listener.Response.AddListener(() => m_Pops++);
        var builder = new PanoramaSceneBuilder(m_Container, m_Cache, pop, m_Device.compass, new TestAccount(""));
        builder.Build(m_Popups.Host.Engine.SceneManager.persistentScene);
        // && binds before ||, so the log entry ends the wait only when the files were left out.
        // With files present, only a loaded picture does.
        Until(() => builder.sphere!.t is not null || !withFiles && m_Popups.Host.LogSink.entries.Any(e => e.message.Contains(": " + Host)));
        return builder.sphere!;
    }

    /// <summary>
    /// Tests the condition before each frame, so a condition that already holds costs no frame. The
    /// limit is 20 s of real time, not of simulated time, and passing it fails the test with the
    /// last five log messages.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out; the log ends with " + string.Join(" | ", m_Popups.Host.LogSink.entries.TakeLast(5).Select(e => e.message)));
            // Files are read on the thread pool: give them real time, so the 20 s sound is still playing when they are in.
            Thread.Sleep(2);
            m_Popups.Host.Step();
        }
    }

    /// <summary>
    /// Fingers go down together in one frame and up together before the next, at x = 100, 150 and
    /// so on. The frame between lets the scene see the press before the release.
    /// </summary>
    private void TapScreen(int fingers = 1)
    {
        for (var f = 0; f < fingers; f++)
        {
            m_Popups.Driver.Input.TouchDown(f, new Vector2(100 + 50 * f, 300));
        }
        m_Popups.Host.Step();
        for (var f = 0; f < fingers; f++)
        {
            m_Popups.Driver.Input.TouchUp(f, new Vector2(100 + 50 * f, 300));
        }
        m_Popups.Host.Step();
    }

    [Fact]
    public void The_picture_is_on_the_sphere_and_the_first_tap_marks_found_and_pops_once()
    {
        var sphere = Open();
        Assert.Same(sphere.t, sphere.mat!.texture);
        Assert.True(sphere.t!.width > sphere.t.height);
        Until(() => sphere.audioSource!.isPlaying);
        var founds = 0;
        m_Poi.found.AddListener(() => founds++);

        // Two fingers followed by another tap must still add up to one found event and one pop.
        TapScreen(fingers: 2);
        TapScreen();
        Assert.True(m_Poi.wasFound);
        Assert.Equal(1, founds);
        Assert.Equal(1, m_Pops);
        Assert.Null(sphere.t);
    }

    /// <summary>
    /// Spreads the movement evenly over the frames: (-200, 100) in 5 steps moves (-40, 20) per
    /// frame. The press and the release each get a frame of their own.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, int steps = 5)
    {
        m_Popups.Driver.Input.TouchDown(0, from);
        m_Popups.Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            m_Popups.Driver.Input.TouchMove(0, from + by * i / steps);
            m_Popups.Host.Step();
        }
        m_Popups.Driver.Input.TouchUp(0, from + by);
        m_Popups.Host.Step();
    }

    [Fact]
    public void A_drag_turns_the_view_on_top_of_the_heading_within_the_pitch_limit_and_is_no_tap()
    {
        var sphere = Open();
        m_Device.SetHeading(90);
        // The simulated device has to advance before the frame, or the scene would not yet read
        // the new heading.
        m_Device.Advance(0.1);
        m_Popups.Host.Step();
        var look = m_Popups.Host.Engine.FindObjectOfType<PanoramaLook>()!;
        Assert.Equal(90f, Mathf.ToEulerAngles(look.transform.localRotation).Y, 0.5f);

        // 200 px to the left looks 30° further right; 100 px down raises the view 15°.
        Drag(new Vector2(300, 400), new Vector2(-200, 100));
        var turned = Mathf.ToEulerAngles(look.transform.localRotation);
        Assert.Equal(120f, turned.Y, 0.5f);
        // DeltaAngle maps the angle to the range around zero, so a pitch read as 345° compares as
        // −15°.
        Assert.Equal(-15f, Mathf.DeltaAngle(0, turned.X), 0.5f);
        Assert.False(m_Poi.wasFound);
        Assert.Equal(0, m_Pops);

        m_Device.SetHeading(0);
        m_Device.Advance(0.1);
        Drag(new Vector2(300, 100), new Vector2(0, 2000));
        var raised = Mathf.ToEulerAngles(look.transform.localRotation);
        // The 30° from the first drag stays when the heading changes: 0 + 30, where it was 90 + 30
        // before.
        Assert.Equal(30f, raised.Y, 0.5f);
        // At 0.15° per pixel, 2000 px would ask for 300°, so the pitch has to stop at the limit.
        Assert.Equal(-sphere.drag.pitchLimit, Mathf.DeltaAngle(0, raised.X), 0.5f);

        // A finger that wanders less than the threshold still taps.
        Drag(new Vector2(300, 400), new Vector2(6, 0));
        Assert.True(m_Poi.wasFound);
        Assert.Equal(1, m_Pops);
    }

    [Fact]
    public void A_picture_that_cannot_be_loaded_is_logged_and_a_tap_still_marks_found_and_pops()
    {
        var sphere = Open(withFiles: false);
        Assert.Contains(m_Popups.Host.LogSink.entries, e => e.message.EndsWith(": " + Host + "/files/panorama/kerkplein.jpg", StringComparison.Ordinal));
        Assert.Null(sphere.mat!.texture);
        TapScreen();
        Assert.True(m_Poi.wasFound);
        Assert.Equal(1, m_Pops);
    }

    [Fact]
    public void With_a_video_still_preparing_the_tap_plays_it_once_prepared_and_stops_the_audio()
    {
        var sphere = Open(withVideo: true);
        // The sound must be heard playing first; otherwise the later check that it is silent would
        // also pass if it had not started.
        Until(() => sphere.audioSource!.isPlaying);
        var player = sphere.cameraPlaneVideoPlayer!;
        Assert.False(sphere.videoCanvas!.transform.parent!.gameObject.activeSelf);
        TapScreen();
        Assert.True(m_Poi.wasFound);
        // The point counts as found at the tap, but the pop waits until the video has had its
        // turn.
        Assert.Equal(0, m_Pops);
        Until(() => player.isPlaying);
        Assert.False(sphere.audioSource!.isPlaying);
        Assert.True(sphere.videoCanvas.transform.parent!.gameObject.activeSelf);
        Until(() => m_Pops == 1);
        Assert.False(player.enabled);
    }

    public void Dispose()
    {
        m_Cache.Dispose();
    }
}
