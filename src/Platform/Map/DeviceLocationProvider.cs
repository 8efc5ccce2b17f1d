using CityWalk.Engine.Device;

namespace CityWalk.Platform.Map;

/// <summary>
/// The map's default location source: the device's location service, started when the source is
/// made, passed on fix by fix. Every fix is taken (no minimum distance) so the position dot
/// follows the walker smoothly. Main thread only.
/// </summary>
public sealed class DeviceLocationProvider : IDisposable
{
    private readonly ILocationService m_Service;

    public DeviceLocationProvider(ILocationService service, float desiredAccuracyInMeters = 5f)
    {
        ArgumentNullException.ThrowIfNull(service);
        m_Service = service;
        m_Service.locationUpdated += OnFix;
        if (m_Service.status is LocationServiceStatus.Stopped or LocationServiceStatus.Failed && m_Service.isEnabledByUser)
        {
            m_Service.Start(desiredAccuracyInMeters, 0f);
        }
        if (m_Service.status == LocationServiceStatus.Running)
        {
            CurrentLocation = ToLocation(m_Service.lastData);
        }
    }

    /// <summary>The last known location; not enabled (and at 0, 0) before the first fix.</summary>
    public Location CurrentLocation { get; private set; }

    public LocationServiceStatus status => m_Service.status;

    /// <summary>Raised with every new fix.</summary>
    public event Action<Location>? OnLocationUpdated;

    public void Dispose() => m_Service.locationUpdated -= OnFix;

    private void OnFix(LocationInfo fix)
    {
        CurrentLocation = ToLocation(fix);
        OnLocationUpdated?.Invoke(CurrentLocation);
    }

    private static Location ToLocation(LocationInfo fix) =>
        new(fix.latitude, fix.longitude, fix.horizontalAccuracy, fix.timestamp, true);
}
