using System.Numerics;

namespace CityWalk.Engine.Input;

/// <summary>
/// Touches. Each finger's phase sums up its events of the frame: a finger that went down this
/// frame stays <see cref="TouchPhase.Began"/> however it moved since (with no delta); one that goes
/// down and up in the same frame shows only <see cref="TouchPhase.Ended"/> (its down is still in
/// <see cref="events"/>). A lifted or cancelled finger is dropped at the start of the next frame.
/// The pointer is finger <see cref="pointerFingerId"/> while it is held, so pointer input is touch
/// input too; touch events never move the pointer. Moves and lifts of a finger that is not down
/// are ignored, and a down for a finger that is already down starts its touch again.
/// </summary>
public sealed partial class InputState
{
    /// <summary>The finger id under which a held pointer appears among the touches.</summary>
    public const int pointerFingerId = 0;

    private readonly List<Touch> m_Touches = new();

    /// <summary>Fingers on the screen this frame, including those lifted this frame, in the order they went down.</summary>
    public IReadOnlyList<Touch> touches => m_Touches;

    public int touchCount => m_Touches.Count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)m_Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {m_Touches.Count} touches this frame; check {nameof(touchCount)} first.");
        return m_Touches[index];
    }

    /// <summary>The touch of <paramref name="fingerId"/> this frame, if that finger is on the screen or was lifted this frame.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        var i = IndexOf(fingerId);
        touch = i >= 0 ? m_Touches[i] : default;
        return i >= 0;
    }

    private void BeginTouchFrame()
    {
        m_Touches.RemoveAll(t => !t.isHeld);
        for (var i = 0; i < m_Touches.Count; i++)
            m_Touches[i] = m_Touches[i] with { deltaPosition = Vector2.Zero, phase = TouchPhase.Stationary };
    }

    private void FingerDown(int fingerId, Vector2 position)
    {
        var touch = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);
        var i = IndexOf(fingerId);
        if (i >= 0)
            m_Touches[i] = touch;
        else
            m_Touches.Add(touch);
    }

    private void FingerMoved(int fingerId, Vector2 position)
    {
        var i = IndexOf(fingerId);
        if (i < 0 || !m_Touches[i].isHeld)
            return;
        m_Touches[i] = Moved(m_Touches[i], position);
    }

    private void FingerLifted(int fingerId, Vector2 position, TouchPhase phase)
    {
        var i = IndexOf(fingerId);
        if (i < 0 || !m_Touches[i].isHeld)
            return;
        m_Touches[i] = Moved(m_Touches[i], position) with { phase = phase };
    }

    private static Touch Moved(Touch touch, Vector2 position)
    {
        if (touch.phase == TouchPhase.Began)
            return touch with { position = position };
        if (position == touch.position)
            return touch;
        return touch with
        {
            position = position,
            deltaPosition = touch.deltaPosition + (position - touch.position),
            phase = TouchPhase.Moved,
        };
    }

    private int IndexOf(int fingerId)
    {
        for (var i = 0; i < m_Touches.Count; i++)
        {
            if (m_Touches[i].fingerId == fingerId)
                return i;
        }
        return -1;
    }
}
