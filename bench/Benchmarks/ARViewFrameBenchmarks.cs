using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;

namespace CityWalk.Benchmarks;

/// <summary>
/// CPU time of one frame of the AR view (the AR sandbox scene: the simulated world drawn, the
/// session, plane detection, raycasts, the gesture manager, the debug overlay and its UI), headless,
/// into a backend that only counts draw commands. "Anchor" is the same scene tracking but with no
/// plane found and nothing placed; the others have 20 detected planes and 10 placed models, each
/// placed relative to the session and following the lowest plane below it (three raycasts per model
/// per frame), with the camera still or turning. The budget is 16.7 ms a frame at 60 per second;
/// the Ratio column is the cost against the anchor.
/// </summary>
[MemoryDiagnoser]
public class ARViewFrameBenchmarks
{
    private const int Planes = 20;
    private const int Models = 10;

    private GameEngine m_Anchor = null!;
    private GameEngine m_Full = null!;
    private CountingBackend m_AnchorBackend = null!;
    private CountingBackend m_FullBackend = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        (m_Anchor, m_AnchorBackend, _) = Open(detect: false);
        (m_Full, m_FullBackend, var builder) = Open(detect: true);
        var planes = builder.rig!.framework.planeManager;
        // The phone's view is narrow: sweep it over the pads, then hold it at the middle.
        var camera = ARSimulation.For(m_Full).camera;
        for (var sweep = 0; sweep < 3; sweep++)
        {
            camera.TurnBy(-30, 0, 3f);
            camera.TurnBy(60, 0, 6f);
            camera.TurnBy(-30, 0, 3f);
        }
        Run(m_Full, () => planes.trackablesCount >= Planes && planes.trackables.All(p => p.trackingState == TrackingState.Tracking),
            () => $"20 tracked planes ({planes.trackables.Count(p => p.trackingState == TrackingState.Tracking)} of {planes.trackablesCount} tracked)");
        camera.StopMoving();
        camera.SetPose(camera.position, 0, camera.pitch);
        if (planes.trackablesCount != Planes)
            throw new InvalidOperationException($"{planes.trackablesCount} planes were found, not {Planes}.");
        var placed = new List<Placeable>();
        for (var i = 0; i < Models; i++)
        {
            var p = new Placeable
            {
                m_Template = builder.sandbox!.model,
                m_PlacementStrategy = PlacementStrategy.RelativeTransform,
                m_PositionX = -1.6f + i % 5 * 0.8f,
                m_PositionZ = 1.8f + i / 5 * 1.2f,
            };
            placed.Add(p);
            builder.rig.placeables.StartCoroutine(builder.rig.placeables.InstantiatePlaceable(p, null));
        }
        Run(m_Full, () => placed.All(p => p.IsPlaced()), () => "10 placed models");
        Run(m_Anchor, () => ARSimulation.For(m_Anchor).isTracking, () => "the anchor's session to track");
        for (var i = 0; i < 120; i++)
        {
            m_Anchor.Frame();
            m_Full.Frame();
        }
    }

    [Benchmark(Baseline = true)]
    public int Anchor()
    {
        m_Anchor.Frame();
        return m_AnchorBackend.commands;
    }

    [Benchmark]
    public int TwentyPlanesTenModels()
    {
        m_Full.Frame();
        return m_FullBackend.commands;
    }

    [Benchmark]
    public int TwentyPlanesTenModelsTurning()
    {
        // 10 degrees to one side and back over four seconds: the view changes every frame.
        var camera = ARSimulation.For(m_Full).camera;
        camera.TurnBy(m_Frame++ / 120 % 2 == 0 ? 0.1f : -0.1f, 0);
        m_Full.Frame();
        return m_FullBackend.commands;
    }

    private static (GameEngine engine, CountingBackend backend, ArSandboxSceneBuilder builder) Open(bool detect)
    {
        var backend = new CountingBackend();
        var engine = new GameEngine(new EngineOptions { renderer = backend, catchCallbackExceptions = false, logSinks = [] });
        var device = new DeviceSimulator(screenWidth: 1080, screenHeight: 1920);
        UiSystem.For(engine).screen = device.screen;
        UiSystem.For(engine).font = backend.FontMetrics;
        var simulation = ARSimulation.For(engine);
        simulation.world = World();
        if (!detect)
            simulation.detectSeconds = float.PositiveInfinity;
        simulation.camera.TurnBy(0, 30);
        var builder = new ArSandboxSceneBuilder();
        engine.SceneManager.RegisterScene(ArSandboxSceneBuilder.SCENE_NAME, builder.Build);
        engine.SceneManager.LoadSceneAsync(ArSandboxSceneBuilder.SCENE_NAME);
        engine.Frame();
        return (engine, backend, builder);
    }

    /// <summary>The ground and 19 flat pads at different heights in front of the camera: 20 surfaces to find as planes.</summary>
    private static ARWorld World()
    {
        var world = new ARWorld();
        world.AddSurface(new ARWorldSurface("Ground", new Vector3(0, world.groundHeight, 0), Quaternion.Identity, new Vector2(30, 30), new Color32(180, 172, 160)));
        for (var i = 0; i < Planes - 1; i++)
        {
            var (column, row) = (i % 5, i / 5);
            var centre = new Vector3(-1.4f + column * 0.7f, world.groundHeight + 0.05f + 0.03f * i, 2f + row * 0.8f);
            world.AddSurface(new ARWorldSurface($"Pad {i}", centre, Quaternion.Identity, new Vector2(0.5f, 0.5f), new Color32(120, 140, 200)));
        }
        return world;
    }

    private static void Run(GameEngine engine, Func<bool> condition, Func<string> what)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame > 60 * 60)
                throw new TimeoutException($"Waited a minute of frames for {what()}.");
            engine.Frame();
        }
    }
}
