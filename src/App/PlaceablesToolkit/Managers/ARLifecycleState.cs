namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>The AR scene's lifecycle; the order is meaningful: a state is reached when the current one is at or above it.</summary>
public enum ARLifecycleState
{
    Scanning = 0,
    Tracking = 1,
    PlanesFound = 2,
}
