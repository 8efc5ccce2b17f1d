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
        Until(() => builder.sphere!.t is not null || !withFiles && m_Popups.Host.LogSink.entries.Any(e => e.message.Contains(": " + Host)));
        return builder.sphere!;
    }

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

        TapScreen(fingers: 2);
        TapScreen();
        Assert.True(m_Poi.wasFound);
        Assert.Equal(1, founds);
        Assert.Equal(1, m_Pops);
        Assert.Null(sphere.t);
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
        Until(() => sphere.audioSource!.isPlaying);
        var player = sphere.cameraPlaneVideoPlayer!;
        Assert.False(sphere.videoCanvas!.transform.parent!.gameObject.activeSelf);
        TapScreen();
        Assert.True(m_Poi.wasFound);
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
