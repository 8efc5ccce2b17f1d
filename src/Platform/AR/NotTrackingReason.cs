namespace CityWalk.Platform.AR;

/// <summary>Why the AR session does not track the device, in the framework's order.</summary>
public enum NotTrackingReason
{
    None = 0,
    Initializing = 1,
    Relocalizing = 2,
    InsufficientLight = 3,
    InsufficientFeatures = 4,
    ExcessiveMotion = 5,
    Unsupported = 6,
}
