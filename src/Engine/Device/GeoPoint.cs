namespace CityWalk.Engine.Device;

/// <summary>A position on the earth in degrees.</summary>
public readonly record struct GeoPoint(double latitude, double longitude)
{
    public override string ToString() => FormattableString.Invariant($"({latitude:F7}, {longitude:F7})");
}
