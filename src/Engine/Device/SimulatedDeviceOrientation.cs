/*
 * Keeps the simulated orientation and raises orientationChanged only for a different value, after
 * storing it, so handlers reading orientation see the new one.
 */
namespace CityWalk.Engine.Device;

internal sealed class SimulatedDeviceOrientation : IDeviceOrientation
{
    public DeviceOrientation orientation { get; private set; } = DeviceOrientation.Portrait;

    public event Action<DeviceOrientation>? orientationChanged;

    internal void Set(DeviceOrientation value)
    {
        if (value == orientation)
        {
            return;
        }
        orientation = value;
        orientationChanged?.Invoke(value);
    }
}
