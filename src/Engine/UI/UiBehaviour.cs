using System.Numerics;

namespace CityWalk.Engine.UI;

/// <summary>
/// Base of every UI component: it lives on a rect transform (added when missing) and is told its
/// place on the screen by each layout pass.
/// </summary>
public abstract class UiBehaviour : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Where the element was laid out in the last pass, in screen pixels (origin top-left, y down).</summary>
    public Rect screenRect { get; internal set; }

    /// <summary>Screen pixels per local unit at this element, as of the last pass (the canvas scale times local scales).</summary>
    public Vector2 screenScale { get; internal set; } = Vector2.One;

    /// <summary>The frame of the last layout pass that reached this element; -1 before any.</summary>
    public int laidOutFrame { get; internal set; } = -1;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    protected UiSystem Ui => UiSystem.For(Engine);

    /// <summary>Converts a screen-pixel distance into this element's local units (y flipped: screen y grows down).</summary>
    public Vector2 ScreenDeltaToLocal(Vector2 screenDelta) =>
        new(screenDelta.X / NonZero(screenScale.X), -screenDelta.Y / NonZero(screenScale.Y));

    internal override void OnAttached()
    {
        if (transform is not RectTransform)
            gameObject.AddComponent<RectTransform>();
        base.OnAttached();
    }

    private static float NonZero(float v) => v == 0 ? 1 : v;
}
