using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>A point fixed in the world that the framework keeps track of; content parented under it stays put.</summary>
public sealed class ARAnchor : Behaviour
{
    public TrackableId trackableId { get; internal set; }

    public TrackingState trackingState { get; internal set; } = TrackingState.Tracking;

    /// <summary>The plane the anchor was attached to, if any; it tracks as well as that plane does.</summary>
    public ARPlane? attachedPlane { get; internal set; }

    public Pose pose => new(transform.position, transform.rotation);
}
