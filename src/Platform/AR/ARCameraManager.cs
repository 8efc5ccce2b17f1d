using System.Numerics;
using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>The phone's camera as the framework offers it: the latest frame as a CPU image while the session runs.</summary>
public sealed class ARCameraManager : Behaviour
{
    /// <summary>Size of the camera's frames in pixels (portrait, as the phone is held).</summary>
    public Vector2 imageSize { get; set; } = new(360, 640);

    /// <summary>The latest camera frame; false while the session is not running, when disabled, or in the editor.</summary>
    public bool TryAcquireLatestCpuImage(out CpuImage image)
    {
        image = null!;
        var simulation = ARSimulation.For(Engine);
        if (!isActiveAndEnabled || !simulation.deviceAvailable
            || simulation.sessionState is not (ARAvailabilityState.Initializing or ARAvailabilityState.Tracking))
            return false;
        image = new CpuImage(simulation.world, simulation.view, (int)imageSize.X, (int)imageSize.Y, Time.timeAsDouble);
        return true;
    }
}
