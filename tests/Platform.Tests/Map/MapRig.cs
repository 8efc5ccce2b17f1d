using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.Net;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;
using CityWalk.Platform.Map;

namespace CityWalk.Platform.Tests.Map;

/// <summary>
/// A headless engine with the simulated phone, a web service, a tile store in a fresh temp
/// folder and a map seen through a top-down camera over a full-screen gesture surface.
/// </summary>
public sealed class MapRig : IDisposable
{
    public MapRig(string? template = null, bool withCache = true, Action<SlippyMap>? configure = null)
    {
        Host = new HeadlessHost();
        Device = new DeviceSimulator(screenWidth: 1080, screenHeight: 1920);
        UiSystem.For(Engine).screen = Device.screen;
        Web = new WebRequestService(Engine.MainThreadQueue, Device.network);
        Directory = System.IO.Directory.CreateTempSubdirectory("citywalk-map-").FullName;
        Store = withCache ? new TileStore(Path.Combine(Directory, "tiles")) : null;
        Source = template is null ? null : new TileSource(template, "test-tiles", userAgent: "CityWalkTests/1.0");

        var cameraObject = Engine.CreateGameObject("TransitionCamera");
        Camera = cameraObject.AddComponent<Camera>();

        var mapObject = Engine.CreateGameObject("Map");
        mapObject.SetActive(false);
        Map = mapObject.AddComponent<SlippyMap>();
        Map.tileSource = Source;
        Map.web = Web;
        Map.tileStore = Store;
        Map.locationService = Device.location;
        Map.mapCamera = Camera;
        Map.initialCenter = (52.3731, 4.8926);
        Map.initialZoom = 16f;
        configure?.Invoke(Map);

        var canvas = UiFactory.CreateCanvas(Engine, "Gestures");
        Surface = UiFactory.CreateRect(canvas.transform, "Surface").Stretch().gameObject.AddComponent<MapGestureSurface>();
        Surface.map = Map;
        mapObject.SetActive(true);
        Ui = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public DeviceSimulator Device { get; }
    public WebRequestService Web { get; }
    public string Directory { get; }
    public TileStore? Store { get; }
    public TileSource? Source { get; }
    public Camera Camera { get; }
    public SlippyMap Map { get; }
    public MapGestureSurface Surface { get; }
    public UiDriver Ui { get; }

    public Vector2 ScreenCenter => new(540, 960);

    /// <summary>
    /// Steps frames until the condition holds; between frames it waits (briefly) for work that
    /// threads post back — network answers, cache reads — rather than spinning through frames.
    /// </summary>
    public void Pump(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            Host.Step();
            if (!condition() && Engine.MainThreadQueue.PendingCount == 0)
            {
                SpinWait.SpinUntil(() => Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(20));
            }
        }
    }

    /// <summary>Queues scripted input and steps the frame that delivers it.</summary>
    public void Input(Action<CityWalk.Engine.Input.ScriptedInputSource> script)
    {
        script(Host.Input);
        Host.Step();
    }

    /// <summary>The renderers of tiles that are drawn, with their textures.</summary>
    public List<MeshRenderer> DrawnTiles() =>
        Map.transform.Find("Tiles")?.gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh is not null).ToList() ?? [];

    public void Dispose()
    {
        Map.gameObject.SetActive(false);
        Engine.DestroyImmediate(Map.gameObject);
        Web.Dispose();
        Store?.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
