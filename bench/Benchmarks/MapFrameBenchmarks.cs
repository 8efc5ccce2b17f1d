using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.Net;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.UI;
using CityWalk.Platform.Map;

namespace CityWalk.Benchmarks;

/// <summary>
/// CPU time of one map frame, headless, with 500 starting-point markers at zoom 16 over
/// Amsterdam: "Panning" drags the map 6 pixels every frame (the map update, 500 markers placed
/// again, the tile layer redone), "Still" is a frame without change. Each frame runs the whole
/// loop and records both draw lists, the camera's tiles and the UI (markers, buttons), into a
/// backend that only counts them. Tiles come from a pre-filled disk cache and are all in memory
/// before measuring. The budget is 16.7 ms a frame at 60 per second.
/// </summary>
[MemoryDiagnoser]
public class MapFrameBenchmarks
{
    private const int Markers = 500;
    private const double CenterLatitude = 52.3731;
    private const double CenterLongitude = 4.8926;

    private GameEngine m_Engine = null!;
    private WebRequestService m_Web = null!;
    private TileStore m_Store = null!;
    private CountingBackend m_Backend = null!;
    private SlippyMap m_Map = null!;
    private string m_Directory = "";
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        m_Directory = Directory.CreateTempSubdirectory("citywalk-mapbench-").FullName;
        m_Backend = new CountingBackend();
        m_Engine = new GameEngine(new EngineOptions { renderer = m_Backend, catchCallbackExceptions = false, logSinks = [] });
        var device = new DeviceSimulator();
        UiSystem.For(m_Engine).screen = device.screen;
        UiSystem.For(m_Engine).font = new FixedWidthFontMetrics();
        m_Web = new WebRequestService(m_Engine.MainThreadQueue, device.network);
        m_Store = new TileStore(Path.Combine(m_Directory, "tiles"));
        FillCache(m_Store.For("bench"));

        var shipped = Path.Combine(m_Directory, "shipped");
        Directory.CreateDirectory(shipped);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", MapController.MARKER_SHAPE_FILE), Path.Combine(shipped, MapController.MARKER_SHAPE_FILE));
        var assets = new AssetRegistry();
        var container = assets.Get<TovoContainer>("TovoContainer");
        container.fromTovoApp(App());
        var builder = new ZoomableMapSceneBuilder(m_Engine, assets, container, new ZoomableMapSceneOptions
        {
            applicationInfo = new ApplicationInfo("nl.citywalk.bench", "1.0.0", Path.Combine(m_Directory, "data"), shipped),
            web = m_Web,
            // Nothing listens here: every tile the pan needs is in the cache.
            tileSource = new TileSource("http://127.0.0.1:9/{z}/{x}/{y}.png", "bench"),
            tileStore = m_Store,
        });
        m_Engine.SceneManager.RegisterScene(ZoomableMapSceneBuilder.SCENE_NAME, builder.Build);
        m_Engine.SceneManager.LoadSceneAsync(ZoomableMapSceneBuilder.SCENE_NAME, CityWalk.Engine.Scenes.LoadSceneMode.Additive);
        m_Engine.Frame();
        m_Map = builder.map;
        m_Map.memoryTileCapacity = 1024;
        Settle(() => builder.controller.sprite is not null && builder.controller._spawnedObjects.Count == Markers);
        m_Map.UpdateMap((CenterLatitude, CenterLongitude), 16f);

        // One round trip of the pan loads every tile it shows.
        for (var i = 0; i < 480; i++)
        {
            Panning();
            Settle(() => m_Map.drawnTileCount > 0 && m_Map.tileProvider.currentExtent.Count <= m_Map.loadedTileCount);
        }
        if (builder.controller._spawnedObjects.Count != Markers)
            throw new InvalidOperationException("The markers were not all made.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Web.Dispose();
        m_Store.Dispose();
        Directory.Delete(m_Directory, recursive: true);
    }

    [Benchmark]
    public int Panning()
    {
        // Back and forth over 4 seconds of frames, so the view stays over the cached tiles.
        var direction = m_Frame++ / 240 % 2 == 0 ? 1f : -1f;
        m_Map.PanBy(new Vector2(6f * direction, 3f * direction));
        m_Engine.Frame();
        return m_Backend.commands;
    }

    [Benchmark]
    public int Still()
    {
        m_Engine.Frame();
        return m_Backend.commands;
    }

    private void Settle(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The map did not settle.");
            m_Engine.Frame();
            SpinWait.SpinUntil(() => m_Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(2));
        }
    }

    /// <summary>Level-16 tiles 12 wide and 14 high around the centre, and their level-15 parents.</summary>
    private static void FillCache(MbTilesCache cache)
    {
        var center = WebMercator.TileOf(CenterLatitude, CenterLongitude, 16);
        var png = Tile();
        for (var x = center.X - 6; x <= center.X + 6; x++)
        {
            for (var y = center.Y - 7; y <= center.Y + 7; y++)
            {
                cache.Put(new CanonicalTileId(16, x, y), png);
                cache.Put(new CanonicalTileId(15, x / 2, y / 2), png);
            }
        }
    }

    private static byte[] Tile()
    {
        var texture = new Texture2D(256, 256, new Color32(237, 234, 226));
        for (var i = 0; i < 256; i++)
        {
            texture.SetPixel(i, 128, new Color32(255, 255, 255));
            texture.SetPixel(128, i, new Color32(255, 255, 255));
        }
        return texture.EncodeToPNG();
    }

    /// <summary>500 routes, each from its own starting point, spread over about 1.4 by 1 km.</summary>
    private static TovoApp App()
    {
        var random = new Random(7);
        var app = new TovoApp { min_zoom = 16 };
        var theme = new Theme { id = 1, theme = new ThemeDetails { name = "Bench" } };
        for (var i = 1; i <= Markers; i++)
        {
            var latitude = (float)(CenterLatitude + (random.NextDouble() - 0.5) * 0.009);
            var longitude = (float)(CenterLongitude + (random.NextDouble() - 0.5) * 0.02);
            theme.routes.Add(new RouteObject
            {
                id = i,
                name = "Route " + i,
                startingpoint_id = i,
                route = new RouteDetails { startingpoint_id = i, startingpoint = new Startingpoint(i, latitude, longitude) },
            });
        }
        app.themes.Add(theme);
        return app;
    }
}
