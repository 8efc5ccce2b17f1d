namespace Quillon.PlaceablesToolkit.SimpleGestures;

public enum AnchorStrategy
{
    /// <summary>A free anchor at a pose.</summary>
    Pose = 0,

    /// <summary>An anchor attached to a detected plane.</summary>
    Plane = 1,
}
