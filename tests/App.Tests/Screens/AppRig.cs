/*
 * Builds the app on a simulated device, with stored preferences and a real web service, and drives
 * it frame by frame from the test. Step is the base of the other drivers: Until repeats it up to a
 * condition, UntilMap is Until with a fixed condition, and Tap runs one frame before touching the
 * interface. Because requests take real time while frames are simulated, each frame first gives
 * AwaitWork the chance to let a reply arrive.
 */
using System.Runtime.CompilerServices;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;

namespace CityWalk.App.Tests.Screens;

/// <summary>
/// The whole app headless on a simulated phone against a route service on loopback: root scene,
/// popups, scene stack, splash and the map scene with its panels, as the executable builds it.
/// The data directory outlives the rig, so a second rig on it is the next launch.
/// </summary>
public sealed class AppRig : IDisposable
{
    public AppRig(string apiUrl, string dataDirectory, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        bool isEditor = false, string testAccountEmail = "")
    {
        Host = new HeadlessHost();
        Device = new DeviceSimulator();
        Device.SetNetwork(network);
        UiSystem.For(Engine).screen = Device.screen;
        Preferences = Preferences.OpenInDirectory(dataDirectory);
        // The service is given the engine's main-thread queue, the same queue whose pending count
        // AwaitWork watches.
        Web = new WebRequestService(Engine.MainThreadQueue, Device.network);
        var shipped = Path.Combine(dataDirectory, "shipped");
        Directory.CreateDirectory(shipped);
        // A second rig on the same directory finds this file already there, and without overwrite
        // the copy would throw.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", MapController.MARKER_SHAPE_FILE),
            Path.Combine(shipped, MapController.MARKER_SHAPE_FILE), overwrite: true);
        AppInfo = new ApplicationInfo(TestPack.BundleId, "1.0.0", dataDirectory, shipped, RuntimePlatform.LinuxPlayer, isEditor);
        // The root scene and the map scene share one Web instance, so its runningCount covers the
        // requests of both.
        App = new CityWalkAppBuilder(Engine, Assets, new RootSceneBuilderOptions
        {
            apiUrl = apiUrl,
            applicationInfo = AppInfo,
            preferences = Preferences,
            web = Web,
            reachability = Device.network,
        }, new ZoomableMapSceneOptions
        {
            applicationInfo = AppInfo,
            web = Web,
            locationService = Device.location,
            urlOpener = Device.urlOpener,
            compass = Device.compass,
            deviceOrientation = Device.deviceOrientation,
            screen = Device.screen,
            testAccountEmail = testAccountEmail,
        }, Device.screen).Build().Activate();
        Ui = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public DeviceSimulator Device { get; }
    public Preferences Preferences { get; }
    public WebRequestService Web { get; }
    public ApplicationInfo AppInfo { get; }
    public AssetRegistry Assets { get; } = new();
    public CityWalkAppBuilder App { get; }
    public UiDriver Ui { get; }

    public ZoomableMapSceneBuilder Map => App.map;
    public TovoContainer Container => App.root.container;

    public IEnumerable<string> Log => Host.LogSink.entries.Select(e => e.message);

    public string ActiveScene => Engine.SceneManager.activeScene.name;

    /// <summary>Steps frames until the condition holds, waiting for requests in flight between frames; fails after 30 s of real time.</summary>
    public int Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (var frames = 0; ; frames++)
        {
            // The condition is tested before a frame is stepped, so one that already holds returns
            // 0 and leaves the app untouched.
            if (condition())
            {
                return frames;
            }
            // The limit is real time and is checked only between frames. A step that begins at 29
            // s and waits its full 20 s for a request ends near 49 s, and only then can the
            // timeout be thrown.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited ({frames} frames) for {what}; the log ends with:\n" + string.Join("\n", Log.TakeLast(25)));
            }
            Step();
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            AwaitWork();
            // The device moves by the same step as the host's clock, so simulated sensors and
            // frames keep the same time.
            Device.Advance(Host.Clock.step);
            Host.Step();
        }
    }

    /// <summary>Steps until the map scene is on screen with its markers.</summary>
    public void UntilMap() => Until(() => ActiveScene == SceneSwitcher.MAP_SCENE && Map.controller is { } c && c._spawnedObjects.Count > 0
        && !App.switcher.isTransitioning);

    public void Tap(string name)
    {
        Step();
        Ui.Tap(name);
    }

    private void AwaitWork()
    {
        var queue = Engine.MainThreadQueue;
        // Blocks only when a request is running and nothing is queued yet, until something is
        // queued or the requests end. After 20 s the frame goes ahead anyway, as the result of the
        // wait is not used. Work already queued needs no wait.
        if (Web.runningCount > 0 && queue.PendingCount == 0)
        {
            SpinWait.SpinUntil(() => queue.PendingCount > 0 || Web.runningCount == 0, TimeSpan.FromSeconds(20));
        }
        else if (queue.PendingCount == 0)
        {
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Web.Dispose();
        Preferences.Dispose();
    }
}
