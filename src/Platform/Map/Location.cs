namespace CityWalk.Platform.Map;

/// <summary>
/// What a location source knows: the position, its accuracy in metres and the fix time (seconds
/// since 1970, UTC). <see cref="IsLocationServiceEnabled"/> is false until the first fix arrives.
/// </summary>
public readonly record struct Location(
    double latitude,
    double longitude,
    float accuracy,
    double timestamp,
    bool IsLocationServiceEnabled)
{
    public (double latitude, double longitude) LatitudeLongitude => (latitude, longitude);
}
