using System.Numerics;
using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>A recognised picture in the world: its object sits on the picture (local Y out of it).</summary>
public sealed class ARTrackedImage : Behaviour
{
    public TrackableId trackableId { get; internal set; }

    public ReferenceImage referenceImage { get; internal set; } = null!;

    public TrackingState trackingState { get; internal set; }

    /// <summary>Physical size of the picture, in metres.</summary>
    public Vector2 size => referenceImage.size;

    internal ARPoster poster { get; set; } = null!;

    internal float seenSeconds { get; set; }

    internal float unseenSeconds { get; set; }
}
