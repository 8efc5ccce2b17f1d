namespace CityWalk.Engine.Device;

/// <summary>One location fix. <paramref name="timestamp"/> is seconds since 1970-01-01 UTC.</summary>
public readonly record struct LocationInfo(
    double latitude,
    double longitude,
    double altitude,
    float horizontalAccuracy,
    float verticalAccuracy,
    double timestamp)
{
    public GeoPoint position => new(latitude, longitude);
}
