namespace CityWalk.Platform.AR;

/// <summary>How well the framework follows a trackable (a plane, an anchor, an image).</summary>
public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}
