namespace CityWalk.Platform.Analytics;

/// <summary>Whether the analytics SDK's services are usable on this device.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableMissing = 1,
    UnavailableDisabled = 2,
}
