using System.Numerics;

namespace CityWalk.Platform.AR;

/// <summary>Where a ray met the simulated world: the surface, the point (world and surface-local) and the distance.</summary>
public readonly record struct ARWorldHit(ARWorldSurface surface, Vector3 point, Vector2 local, float distance);
