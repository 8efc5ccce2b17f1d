using System.Numerics;
using System.Text;

namespace CityWalk.Engine.Input;

/// <summary>
/// The input of the current frame: the ordered events, and the pointer and key state they lead to.
/// "Down" and "Up" values hold for the one frame in which the change happened.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> m_Events = new();
    private readonly HashSet<Key> m_Held = new();
    private readonly HashSet<Key> m_Down = new();
    private readonly HashSet<Key> m_Up = new();
    private readonly StringBuilder m_Typed = new();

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

    public bool anyKeyDown => m_Down.Count > 0 || pointerDown;

    /// <summary>Clears the per-frame values; held keys and the pointer position carry over.</summary>
    public void BeginFrame()
    {
        m_Events.Clear();
        m_Down.Clear();
        m_Up.Clear();
        m_Typed.Clear();
        pointerDown = false;
        pointerUp = false;
        wheelDelta = 0;
    }

    public void Apply(InputEvent e)
    {
        m_Events.Add(e);
        switch (e.kind)
        {
            case InputEventKind.PointerMove:
                pointerPosition = e.position;
                break;
            case InputEventKind.PointerDown:
                pointerPosition = e.position;
                pointerHeld = true;
                pointerDown = true;
                break;
            case InputEventKind.PointerUp:
                pointerPosition = e.position;
                pointerHeld = false;
                pointerUp = true;
                break;
            case InputEventKind.Wheel:
                wheelDelta += e.wheel;
                break;
            case InputEventKind.KeyDown:
                if (m_Held.Add(e.key))
                    m_Down.Add(e.key);
                break;
            case InputEventKind.KeyUp:
                if (m_Held.Remove(e.key))
                    m_Up.Add(e.key);
                break;
            case InputEventKind.Character:
                m_Typed.Append(e.character);
                break;
        }
    }
}
