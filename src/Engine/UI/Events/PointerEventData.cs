using System.Numerics;

namespace CityWalk.Engine.UI;

/// <summary>The state of the one pointer (mouse or finger) as the event system routes it; positions are screen pixels, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The graphic under the pointer at this event.</summary>
    public Graphic? pointerCurrentRaycast { get; internal set; }

    /// <summary>The graphic the press landed on.</summary>
    public Graphic? pointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (its down handler), or null.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that gets the click when the pointer is released over it.</summary>
    public GameObject? pointerClick { get; internal set; }

    /// <summary>The object that takes the drag, or null.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public GameObject? pointerEnter { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once a drag began: the release is then no click.</summary>
    public bool eligibleForClick { get; internal set; }

    public bool pressed { get; internal set; }

    /// <summary>Wheel steps of a scroll event; positive turns away from the user (scroll up).</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>Engine time of the press, for long-press handling.</summary>
    public float pressTime { get; internal set; }
}
