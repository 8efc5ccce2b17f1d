using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;

namespace CityWalk.App.Tests.AR;

/// <summary>
/// A headless 1080 × 1920 phone with the AR scene's placement rig on the simulated AR device, a UI
/// driver for touches through the real input path, and a sample model: a box whose body is tagged
/// "Draggable" and whose handle on top is tagged "Rotatable".
/// </summary>
public sealed class PlacementFixture
{
    public PlacementFixture(bool isEditor = false, Action<PlaceablesGlobalConfig>? configure = null)
    {
        Host = new HeadlessHost();
        Device = new DeviceSimulator(screenWidth: 1080, screenHeight: 1920);
        UiSystem.For(Engine).screen = Device.screen;
        Config = new PlaceablesGlobalConfig();
        configure?.Invoke(Config);
        Rig = ARPlacementRig.Build(Engine.SceneManager.activeScene, Config, isEditor);
        Ui = new UiDriver(Host);
        Model = new Prefab("Model", BuildModel);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public DeviceSimulator Device { get; }
    public PlaceablesGlobalConfig Config { get; }
    public ARPlacementRig Rig { get; }
    public UiDriver Ui { get; }
    public Prefab Model { get; }
    public ARSimulation Simulation => ARSimulation.For(Engine);
    public ARDeviceCamera Camera => Simulation.camera;
    public ARLifecycleManager Lifecycle => Rig.lifecycle;
    public ARGestureManager Gestures => Rig.gestures;
    public ARPlaceablesManager Placeables => Rig.placeables;

    public IEnumerable<string> SessionLog => Rig.log.m_LogItems;

    public int LogCount(string text) => SessionLog.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    public int Until(Func<bool> condition, float maxSeconds = 10, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? description = null) =>
        Host.RunUntil(condition, (int)(maxSeconds * 60), description);

    /// <summary>Looks down at the ground ahead until the lifecycle reports planes found.</summary>
    public ARPlane FindGround()
    {
        Camera.TurnBy(0, 50);
        Until(() => Lifecycle.State == ARLifecycleState.PlanesFound, description: "planes to be found");
        return Ground()!;
    }

    public ARPlane? Ground() => Rig.framework.planeManager.trackables.FirstOrDefault(p => MathF.Abs(p.center.Y - Simulation.world.groundHeight) < 1e-3f);

    /// <summary>Where a world point shows on the phone's screen.</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Rig.framework.camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Placeable NewPlaceable(PlacementStrategy strategy, Action<Placeable>? configure = null)
    {
        var p = new Placeable { m_PlacementStrategy = strategy, m_Template = Model };
        configure?.Invoke(p);
        return p;
    }

    /// <summary>Starts placing on the placeables manager; the routine's instance lands in the returned box.</summary>
    public List<GameObject> Place(Placeable p)
    {
        var placed = new List<GameObject>();
        Placeables.StartCoroutine(Placeables.InstantiatePlaceable(p, placed.Add));
        return placed;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A finger down, held for <paramref name="frames"/> frames, then lifted, at one point.</summary>
    public void Press(Vector2 point, int frames)
    {
        Ui.Input.TouchDown(0, point);
        Ui.Input.TouchUp(0, point, frames);
        Host.Step(frames + 1);
    }

    private static void BuildModel(GameObject root)
    {
        var body = root.Engine.CreateGameObject("Body", root.transform);
        body.transform.localPosition = new Vector3(0, 0.25f, 0);
        body.tag = ARGestureManager.DraggableTag;
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        body.AddComponent<MeshRenderer>().mesh = Mesh.Quad(0.5f);
        var handle = root.Engine.CreateGameObject("Handle", root.transform);
        handle.transform.localPosition = new Vector3(0, 0.6f, 0);
        handle.tag = ARGestureManager.RotatableTag;
        handle.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.2f, 0.3f);
    }
}
