/*
 * Puts a simulated phone, its AR world and an ARRig into a headless engine, and gives the AR tests
 * short ways to run it. Tests script Camera, then let time pass with Run or Until, since the
 * simulation moves on only as the host steps frames. FindGround joins these into the usual start:
 * look down, wait for tracking, wait for the ground plane.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

/// <summary>A headless engine on a 1080 × 1920 phone with the simulated AR framework's objects in its scene.</summary>
public sealed class ARTestRig
{
    /// <summary>
    /// The device's availability and state are set before ARRig.Build adds the AR objects, so the
    /// session meets them from its first frame.
    /// </summary>
    public ARTestRig(bool deviceAvailable = true, ARAvailabilityState deviceState = ARAvailabilityState.Ready)
    {
        Host = new HeadlessHost();
        Device = new DeviceSimulator(screenWidth: 1080, screenHeight: 1920);
        UiSystem.For(Engine).screen = Device.screen;
        Simulation = ARSimulation.For(Engine);
        Simulation.deviceAvailable = deviceAvailable;
        Simulation.platform.deviceState = deviceState;
        Rig = ARRig.Build(Engine.SceneManager.activeScene);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public DeviceSimulator Device { get; }
    public ARSimulation Simulation { get; }
    public ARRig Rig { get; }
    public ARDeviceCamera Camera => Simulation.camera;

    /// <summary>Seconds at 60 frames a second.</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    /// <summary>
    /// Turns seconds into a frame limit, 10 s being 600 frames. Without a description, the compiler
    /// passes the source text of the condition, so a wait is named by what it waited for.
    /// </summary>
    public int Until(Func<bool> condition, float maxSeconds = 10, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? description = null) =>
        Host.RunUntil(condition, (int)(maxSeconds * 60), description);

    /// <summary>Looks down at the ground a little ahead, and waits until the ground plane is fully tracked.</summary>
    public ARPlane FindGround()
    {
        // TurnBy adds to the present pitch, so this expects a camera that has not yet been turned;
        // a second call would look 50° further down.
        Camera.TurnBy(0, 50);
        Until(() => Simulation.isTracking, description: "the session to track");
        Until(() => Ground() is { trackingState: TrackingState.Tracking }, description: "the ground plane to be tracked");
        return Ground()!;
    }

    /// <summary>
    /// Tells the ground from other upward planes, such as a crate's top, by its height, to within 1
    /// mm. The result is null until the plane is detected.
    /// </summary>
    public ARPlane? Ground() => Rig.planeManager.trackables.FirstOrDefault(p => p.alignment == PlaneAlignment.HorizontalUp && MathF.Abs(p.center.Y - Simulation.world.groundHeight) < 1e-3f);

    public CityWalk.Engine.Media.Ray ScreenRay(Vector2 point) => Rig.camera.ScreenPointToRay(point);
}
