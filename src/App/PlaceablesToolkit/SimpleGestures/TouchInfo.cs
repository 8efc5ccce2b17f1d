namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>One finger being tracked on a placed object: which listener it works on, when it began, whether the rest of it is ignored.</summary>
public abstract class TouchInfo(AbstractGestureListener listener, DateTime initiatedAt, Func<DateTime> now)
{
    public AbstractGestureListener listener { get; } = listener;

    public DateTime initiatedAt { get; } = initiatedAt;

    public bool canceled { get; private set; }

    public bool IsBelowThreshold(int ms) => (now() - initiatedAt).TotalMilliseconds < ms;

    public bool IsAboveThreshold(int ms) => (now() - initiatedAt).TotalMilliseconds > ms;

    public void Cancel() => canceled = true;

    public bool IsCanceled() => canceled;
}
