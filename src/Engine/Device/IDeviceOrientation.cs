/*
 * Exposes the device's current orientation and an event carrying a DeviceOrientation.
 */
namespace CityWalk.Engine.Device;

public interface IDeviceOrientation
{
    DeviceOrientation orientation { get; }

    event Action<DeviceOrientation>? orientationChanged;
}
