/*
 * Folds a frame's input events into state that can be queried. BeginFrame has to run before the
 * frame's first event: it drops the one-frame values and ages the touches. Apply then takes the
 * events in order, records each one and updates the pointer, key, text or touch state from it.
 * Pointer events also drive a finger through the touch half of this partial class, so a held
 * pointer shows up among the touches.
 */
using System.Numerics;
using System.Text;

namespace CityWalk.Engine.Input;

/// <summary>
/// The input of the current frame: the ordered events, and the pointer, touch and key state they
/// lead to. "Down" and "Up" values hold for the one frame in which the change happened.
/// </summary>
public sealed partial class InputState
{
    private readonly List<InputEvent> m_Events = new();
    private readonly HashSet<Key> m_Held = new();
    private readonly HashSet<Key> m_Down = new();
    private readonly HashSet<Key> m_Up = new();
    private readonly StringBuilder m_Typed = new();

    /// <summary>
    /// A live view, not a copy: BeginFrame empties it, so copy the events to keep them longer.
    /// </summary>
    public IReadOnlyList<InputEvent> events => m_Events;

    public Vector2 pointerPosition { get; private set; }

    public bool pointerHeld { get; private set; }

    public bool pointerDown { get; private set; }

    public bool pointerUp { get; private set; }

    public float wheelDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string typedText => m_Typed.ToString();

    public bool GetKey(Key key) => m_Held.Contains(key);

    public bool GetKeyDown(Key key) => m_Down.Contains(key);

    public bool GetKeyUp(Key key) => m_Up.Contains(key);

    /// <summary>
    /// Pointer presses count too, but touch-down events do not, since they never set pointerDown.
    /// </summary>
    public bool anyKeyDown => m_Down.Count > 0 || pointerDown;

    /// <summary>Clears the per-frame values; held keys, held fingers and the pointer position carry over.</summary>
    public void BeginFrame()
    {
        m_Events.Clear();
        m_Down.Clear();
        m_Up.Clear();
        m_Typed.Clear();
        pointerDown = false;
        pointerUp = false;
        wheelDelta = 0;
        BeginTouchFrame();
    }

    public void Apply(InputEvent e)
    {
        m_Events.Add(e);
        switch (e.kind)
        {
            case InputEventKind.PointerMove:
                pointerPosition = e.position;
                // Without this check, a hovering pointer would drag a finger 0 that a touch event
                // had put down.
                if (pointerHeld)
                    FingerMoved(pointerFingerId, e.position);
                break;
            case InputEventKind.PointerDown:
                pointerPosition = e.position;
                pointerHeld = true;
                pointerDown = true;
                FingerDown(pointerFingerId, e.position);
                break;
            case InputEventKind.PointerUp:
                pointerPosition = e.position;
                pointerHeld = false;
                pointerUp = true;
                FingerLifted(pointerFingerId, e.position, TouchPhase.Ended);
                break;
            case InputEventKind.Wheel:
                // Steps add up within a frame, so +1 and -1 leave 0 here while both stay in
                // events.
                wheelDelta += e.wheel;
                break;
            case InputEventKind.KeyDown:
                // Add returns false for a key already held, so repeated KeyDown events don't
                // report a new press.
                if (m_Held.Add(e.key))
                    m_Down.Add(e.key);
                break;
            case InputEventKind.KeyUp:
                // A release counts only if the key was held. Down and up in one frame leave
                // GetKeyDown and GetKeyUp true but GetKey false.
                if (m_Held.Remove(e.key))
                    m_Up.Add(e.key);
                break;
            case InputEventKind.Character:
                m_Typed.Append(e.character);
                break;
            case InputEventKind.TouchDown:
                FingerDown(e.fingerId, e.position);
                break;
            case InputEventKind.TouchMove:
                FingerMoved(e.fingerId, e.position);
                break;
            case InputEventKind.TouchUp:
                FingerLifted(e.fingerId, e.position, TouchPhase.Ended);
                break;
            case InputEventKind.TouchCancel:
                FingerLifted(e.fingerId, e.position, TouchPhase.Canceled);
                break;
        }
    }
}
