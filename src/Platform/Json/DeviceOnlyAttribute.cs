namespace CityWalk.Platform.Json;

/// <summary>
/// Marks a record field that exists only on the device: the reader never fills it from JSON.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class DeviceOnlyAttribute : Attribute
{
}
