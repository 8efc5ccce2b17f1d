namespace CityWalk.Platform.AR;

/// <summary>Where a ray met a trackable: its pose there, the distance along the ray, the kind of hit and the trackable's id (zero for estimated surfaces).</summary>
public readonly record struct ARRaycastHit(TrackableId trackableId, Pose pose, float distance, TrackableType hitType, ARPlane? trackable);
