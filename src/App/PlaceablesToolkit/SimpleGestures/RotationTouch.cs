namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>A finger turning its listener by swiping sideways; only the horizontal values are used.</summary>
public sealed class RotationTouch(AbstractGestureListener listener, DateTime initiatedAt, Func<DateTime> now, float initialX, float initialY)
    : TouchInfo(listener, initiatedAt, now)
{
    public float initialX { get; } = initialX;

    public float initialY { get; } = initialY;

    public float lastAppliedXRotation { get; set; }

    public float lastAppliedYRotation { get; set; }
}
