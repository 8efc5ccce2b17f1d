namespace CityWalk.Platform.Json;

/// <summary>Raised inside the reader when a value does not fit its field; never leaves <see cref="JsonReader"/>.</summary>
internal sealed class JsonShapeException(string message) : Exception(message)
{
}
