namespace CityWalk.Platform.AR;

/// <summary>The AR framework's availability and session states, in the framework's order.</summary>
public enum ARAvailabilityState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    Initializing = 6,
    Tracking = 7,
}
