using CityWalk.Platform.AR;

namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>A world pose with what was hit to find it: the trackable's type flags and id (none and zero when it comes from no detected plane).</summary>
public readonly record struct PoseInfo(Pose pose, TrackableType trackableType, TrackableId trackableId)
{
    public static PoseInfo FromPose(Pose pose) => new(pose, TrackableType.None, TrackableId.invalidId);
}
