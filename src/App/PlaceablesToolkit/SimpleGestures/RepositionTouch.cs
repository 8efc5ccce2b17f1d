namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>A finger dragging its listener over the planes.</summary>
public sealed class RepositionTouch(AbstractGestureListener listener, DateTime initiatedAt, Func<DateTime> now)
    : TouchInfo(listener, initiatedAt, now);
