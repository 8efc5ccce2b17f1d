namespace CityWalk.Engine.Device;

/// <summary>The location service of the simulated phone; fixes come from <see cref="DeviceSimulator"/>.</summary>
internal sealed class SimulatedLocationService : ILocationService
{
    private readonly DeviceSimulator m_Device;
    private float m_UpdateDistance;
    private double m_ReadyAt;
    private bool m_HasData;

    public SimulatedLocationService(DeviceSimulator device) => m_Device = device;

    public bool isEnabledByUser => m_Device.locationEnabledByUser;

    public LocationServiceStatus status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationInfo lastData { get; private set; }

    public event Action<LocationInfo>? locationUpdated;

    /// <summary>Simulator time at which a starting service becomes Running; null when not starting.</summary>
    internal double? readyAt => status == LocationServiceStatus.Initializing ? m_ReadyAt : null;

    public void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f)
    {
        if (status is LocationServiceStatus.Running or LocationServiceStatus.Initializing)
        {
            m_UpdateDistance = updateDistanceInMeters;
            return;
        }
        if (!isEnabledByUser)
        {
            status = LocationServiceStatus.Failed;
            return;
        }
        m_UpdateDistance = updateDistanceInMeters;
        m_HasData = false;
        status = LocationServiceStatus.Initializing;
        m_ReadyAt = m_Device.time + m_Device.locationStartupSeconds;
    }

    public void Stop() => status = LocationServiceStatus.Stopped;

    /// <summary>The first fix of a started service: the device's current one.</summary>
    internal void BecomeReady(LocationInfo current)
    {
        status = LocationServiceStatus.Running;
        Deliver(current, always: true);
    }

    /// <summary>The user switched location off: a running service fails.</summary>
    internal void Disabled()
    {
        if (status is LocationServiceStatus.Running or LocationServiceStatus.Initializing)
        {
            status = LocationServiceStatus.Failed;
        }
    }

    /// <summary>A new fix of the device; taken when running and far enough from the last one (or when forced).</summary>
    internal void Offer(LocationInfo fix, bool always)
    {
        if (status == LocationServiceStatus.Running)
        {
            Deliver(fix, always);
        }
    }

    private void Deliver(LocationInfo fix, bool always)
    {
        if (!always && m_HasData && m_UpdateDistance > 0 &&
            Geodesy.DistanceMeters(lastData.position, fix.position) < m_UpdateDistance)
        {
            return;
        }
        lastData = fix;
        m_HasData = true;
        locationUpdated?.Invoke(fix);
    }
}
