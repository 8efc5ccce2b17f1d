using System.Numerics;

namespace CityWalk.Platform.AR;

/// <summary>A plane the detector reports: which surface it lies on, its polygon on that surface and how well it is tracked.</summary>
internal sealed class DetectedPlane(TrackableId id, ARWorldSurface surface)
{
    public TrackableId id { get; } = id;

    public ARWorldSurface surface { get; } = surface;

    /// <summary>Convex boundary, counter-clockwise, in the surface's local X/Z.</summary>
    public Vector2[] polygon { get; set; } = [];

    public TrackingState trackingState { get; set; } = TrackingState.Limited;
}
