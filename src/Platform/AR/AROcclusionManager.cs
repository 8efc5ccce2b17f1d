using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>
/// Environment depth for occlusion. The simulated camera feed is the world drawn in 3D, so its
/// surfaces always hide content behind them; this component reports whether the framework also
/// provides depth, which it does while enabled on a device whose session tracks.
/// </summary>
public sealed class AROcclusionManager : Behaviour
{
    public bool environmentDepthAvailable
    {
        get
        {
            var simulation = ARSimulation.For(Engine);
            return isActiveAndEnabled && simulation.deviceAvailable && simulation.isTracking;
        }
    }
}
