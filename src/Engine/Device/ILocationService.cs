namespace CityWalk.Engine.Device;

/// <summary>The device's GPS. All members are used on the main thread.</summary>
public interface ILocationService
{
    /// <summary>Whether the user allows location at all; when false, <see cref="Start"/> fails.</summary>
    bool isEnabledByUser { get; }

    LocationServiceStatus status { get; }

    /// <summary>The last fix delivered; meaningful once <see cref="status"/> has been Running.</summary>
    LocationInfo lastData { get; }

    /// <summary>Raised with each fix that updates <see cref="lastData"/>.</summary>
    event Action<LocationInfo>? locationUpdated;

    /// <param name="desiredAccuracyInMeters">The accuracy asked for; reported fixes are never better than the device gives.</param>
    /// <param name="updateDistanceInMeters">Minimum lateral move before <see cref="lastData"/> is updated; 0 or less takes every fix.</param>
    void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f);

    void Stop();
}
