namespace CityWalk.Platform.AR;

/// <summary>One plane notification: the planes found, changed and lost since the last one.</summary>
public sealed record ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> added, IReadOnlyList<ARPlane> updated, IReadOnlyList<ARPlane> removed);
