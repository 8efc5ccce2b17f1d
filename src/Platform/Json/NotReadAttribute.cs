namespace CityWalk.Platform.Json;

/// <summary>
/// Marks a record field whose JSON value is never read (dates, untyped values): it keeps its default,
/// whatever the service sends under its key.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NotReadAttribute : Attribute
{
}
