using System.Numerics;

namespace CityWalk.Platform.AR;

/// <summary>A picture image tracking looks for: its name, its content fingerprint and its physical size in metres.</summary>
public sealed record ReferenceImage(string name, string fingerprint, Vector2 size);
