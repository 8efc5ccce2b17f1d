using System.Numerics;

namespace CityWalk.Engine.Input;

/// <summary>
/// A two-finger gesture made with one mouse: finger 0 follows the mouse and finger 1 mirrors it
/// around the point where the drag began, so dragging away spreads the fingers and dragging round
/// the anchor twists them. Both are reported as touches with their phases; the change of spread is
/// also reported as wheel steps, so zoom that listens to the wheel follows a pinch as well.
/// </summary>
public sealed class SimulatedPinch
{
    /// <summary>Pixels of finger spread that count as one wheel step.</summary>
    public const float pixelsPerWheelStep = 40f;

    public const int firstFingerId = 0;
    public const int secondFingerId = 1;

    private Vector2 m_Anchor;
    private float m_LastSpread;

    /// <summary>The two fingers while the gesture is under way, in screen pixels.</summary>
    public (Vector2 first, Vector2 second)? fingers { get; private set; }

    public bool active => fingers is not null;

    /// <summary>Puts both fingers down at <paramref name="anchor"/>. Call once, when the drag starts.</summary>
    public void Begin(Vector2 anchor, InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (active)
            throw new InvalidOperationException($"A pinch is already under way; {nameof(Update)} it until the button is released before calling {nameof(Begin)} again.");
        m_Anchor = anchor;
        m_LastSpread = 0f;
        fingers = (anchor, anchor);
        state.Apply(InputEvent.TouchDown(firstFingerId, anchor));
        state.Apply(InputEvent.TouchDown(secondFingerId, anchor));
    }

    /// <summary>
    /// Moves the fingers to follow the mouse at <paramref name="mouse"/>, or lifts them there when
    /// the button is no longer <paramref name="held"/>. Does nothing when no gesture is under way.
    /// </summary>
    public void Update(Vector2 mouse, bool held, InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (fingers is not { } last)
            return;
        var offset = mouse - m_Anchor;
        var first = m_Anchor + offset;
        var second = m_Anchor - offset;
        if (!held)
        {
            fingers = null;
            state.Apply(InputEvent.TouchUp(firstFingerId, first));
            state.Apply(InputEvent.TouchUp(secondFingerId, second));
            return;
        }
        fingers = (first, second);
        if (first != last.first)
        {
            state.Apply(InputEvent.TouchMove(firstFingerId, first));
            state.Apply(InputEvent.TouchMove(secondFingerId, second));
        }
        var spread = offset.Length() * 2f;
        var delta = (spread - m_LastSpread) / pixelsPerWheelStep;
        m_LastSpread = spread;
        if (delta != 0f)
            state.Apply(InputEvent.Wheel(delta));
    }
}
