/*
 * Wires up the engine, phone, container and scene builder in the order in which they depend on
 * each other, so that a test can start from a loaded map. The constructor fills the container and
 * attaches the listeners first, and only then loads the scene, because the load raises an event
 * that it waits for. Tests then move time with Step or Until, and read markers and recorded events
 * from the properties. Dispose unloads the scene before it closes the web service and deletes the
 * directory.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;
using CityWalk.Platform.Map;
using Generics.Events;

namespace CityWalk.App.Tests.Map;

/// <summary>
/// The map scene as the app loads it: a headless engine with the simulated phone, the container
/// filled with an app, and "ZoomableMap" built by its scene builder and loaded additively. The
/// events the scene raises are recorded. Each step also moves the simulated phone's clock.
/// </summary>
public sealed class MapSceneRig : IDisposable
{
    /// <summary>
    /// With load set to false the caller can still prepare files or settings and then load the
    /// scene itself. A given shippedDirectory is used as it is, without the marker shape being
    /// copied in.
    /// </summary>
    public MapSceneRig(TovoApp app, string? shippedDirectory = null, bool load = true, TileSource? tileSource = null)
    {
        Host = new HeadlessHost();
        Device = new DeviceSimulator();
        // Ties the UI to the simulated phone's screen, so that turning the device also changes the
        // layout.
        UiSystem.For(Engine).screen = Device.screen;
        Web = new WebRequestService(Engine.MainThreadQueue, Device.network);
        Directory = System.IO.Directory.CreateTempSubdirectory("citywalk-mapscene-").FullName;
        var shipped = shippedDirectory ?? Path.Combine(Directory, "shipped");
        System.IO.Directory.CreateDirectory(shipped);
        if (shippedDirectory is null)
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", MapController.MARKER_SHAPE_FILE),
                Path.Combine(shipped, MapController.MARKER_SHAPE_FILE));
        }
        AppInfo = new ApplicationInfo("nl.citywalk.test", "1.0.0", Path.Combine(Directory, "data"), shipped);
        Assets = new AssetRegistry();
        // The builder below gets this same container, so changes a test makes to it reach the
        // controller.
        Container = Assets.Get<TovoContainer>(RootSceneBuilder.CONTAINER_ASSET);
        Container.defaultColor = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        Container.fromTovoApp(app);
        Builder = new ZoomableMapSceneBuilder(Engine, Assets, Container, new ZoomableMapSceneOptions
        {
            applicationInfo = AppInfo,
            web = Web,
            locationService = Device.location,
            tileSource = tileSource,
        });
        // Only registers the build step; the scene comes into being when it is loaded by this
        // name.
        Engine.SceneManager.RegisterScene(ZoomableMapSceneBuilder.SCENE_NAME, Builder.Build);
        Listen(ZoomableMapSceneBuilder.PROJECT_TOGGLE_EVENT_ASSET, ProjectToggles);
        Listen(ZoomableMapSceneBuilder.POI_TOGGLE_EVENT_ASSET, PoiToggles);
        // Has to listen before the load. A loaded event raised earlier would go uncounted, and
        // Load would wait until it timed out.
        var loaded = Listener(ZoomableMapSceneBuilder.MAP_LOADED_EVENT_ASSET);
        loaded.Response.AddListener(() => MapLoadedCount++);
        Ui = new UiDriver(Host);
        if (load)
        {
            Load();
        }
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public DeviceSimulator Device { get; }
    public WebRequestService Web { get; }
    public string Directory { get; }
    public ApplicationInfo AppInfo { get; }
    public AssetRegistry Assets { get; }
    public TovoContainer Container { get; }
    public ZoomableMapSceneBuilder Builder { get; }
    public UiDriver Ui { get; }
    public List<string> ProjectToggles { get; } = new();
    public List<string> PoiToggles { get; } = new();
    public int MapLoadedCount { get; private set; }

    /// <summary>
    /// Read through the builder on each use and not stored, because the constructor can return
    /// before the scene is loaded.
    /// </summary>
    public MapController Controller => Builder.controller;
    public SlippyMap Map => Builder.map;

    public List<GameObject> GlobalMarkers() => Children(Controller.globalMarkersParent!);

    public List<GameObject> RouteMarkers() => Children(Controller.routeMarkersParent!);

    /// <summary>
    /// Includes inactive children, so that the label can be read while the marker is hidden.
    /// </summary>
    public static string Label(GameObject marker) => marker.GetComponentInChildren<Text>(includeInactive: true)!.text;

    /// <summary>
    /// Takes child 0 by position, so it also returns the shape when a custom picture has replaced
    /// it on screen.
    /// </summary>
    public static Image Shape(GameObject marker) => marker.transform.GetChild(0).GetComponent<Image>()!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The phone moves first by the same time step, so the frame that follows sees its new
            // state.
            Device.Advance(Host.Clock.step);
            Host.Step();
        }
    }

    /// <summary>Steps until the condition holds, waiting briefly for work posted from other threads (file reads).</summary>
    public void Until(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        // A limit of 20 seconds in real time turns a condition that never comes true into a failed
        // test and not a hang.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            Step();
            // Waits only when nothing is queued for the main thread, so work that is ready is
            // handled by the next step without delay.
            if (!condition() && Engine.MainThreadQueue.PendingCount == 0)
            {
                SpinWait.SpinUntil(() => Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(5));
            }
        }
    }

    /// <summary>Taps a marker's shape where it lies on the screen, through the input pipeline.</summary>
    public void TapMarker(GameObject marker)
    {
        // Runs a frame so that the marker's screen rectangle matches the current map.
        Step();
        // With a custom picture child 0 is inactive, and the tap has to aim at child 1.
        var target = marker.transform.GetChild(marker.transform.GetChild(0).gameObject.activeSelf ? 0 : 1).GetComponent<Graphic>()!;
        Ui.TapAt(target.screenRect.center);
    }

    public void Load()
    {
        Engine.SceneManager.LoadSceneAsync(ZoomableMapSceneBuilder.SCENE_NAME, CityWalk.Engine.Scenes.LoadSceneMode.Additive);
        // The count is never reset, so this wait works for the first load only; on a second one it
        // would return at once.
        Until(() => MapLoadedCount > 0);
    }

    public void Dispose()
    {
        // ToList takes a copy first, because unloading changes the list of loaded scenes.
        foreach (var scene in Engine.SceneManager.loadedScenes.Where(s => s.name == ZoomableMapSceneBuilder.SCENE_NAME).ToList())
        {
            Engine.SceneManager.UnloadSceneAsync(scene);
        }
        // Gives the unload a frame to run while the web service still exists.
        Host.Step();
        Web.Dispose();
        try
        {
            // A file that is still in use must not fail a test that has passed, so an IOException
            // is swallowed and the directory may stay behind.
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Listen(string asset, List<string> into) => Listener(asset).StringResponse.AddListener(into.Add);

    /// <summary>
    /// The listener gets its event while its object is inactive, so the event is in place when
    /// activation wakes it. The persistent scene keeps it apart from the map scene that Dispose
    /// unloads.
    /// </summary>
    private GameEventListener Listener(string asset)
    {
        var go = new GameObject(Engine.SceneManager.persistentScene, asset + "Listener");
        go.SetActive(false);
        var listener = go.AddComponent<GameEventListener>();
        listener.Event = Assets.Get<GameEvent>(asset);
        go.SetActive(true);
        return listener;
    }

    /// <summary>
    /// Leaves out children that wait for destruction, so counts are right even in the frame of a
    /// rebuild.
    /// </summary>
    private static List<GameObject> Children(Transform parent) =>
        Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).gameObject).Where(g => !g.IsDestroyed && !g.isDestroyPending).ToList();
}
