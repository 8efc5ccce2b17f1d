using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// Something the UI draws in its rectangle. A graphic with <see cref="raycastTarget"/> set is also
/// what the hit test finds; the event then goes to the nearest handler on it or above it.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private Rect m_Clip;
    private bool m_Clipped;

    public Color32 color { get; set; } = Color32.White;

    /// <summary>Whether the hit test can find this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The tint a selectable applies on top of <see cref="color"/> (white: none).</summary>
    public Color32 tint { get; internal set; } = Color32.White;

    /// <summary>The product of the canvas group alphas above, as of the last pass.</summary>
    public float inheritedAlpha { get; private set; } = 1f;

    /// <summary>What this frame's draw uses: colour × tint × inherited alpha.</summary>
    public Color32 drawColor => ColorMath.MultiplyAlpha(ColorMath.Multiply(color, tint), inheritedAlpha);

    private bool m_BlocksRaycasts = true;

    /// <summary>The clip rectangle of the masks above, in screen pixels, or null when unclipped.</summary>
    public Rect? clipRect => m_Clipped ? m_Clip : null;

    /// <summary>Whether <paramref name="screenPoint"/> hits this graphic as laid out in the last pass.</summary>
    public bool HitTest(Vector2 screenPoint) =>
        raycastTarget && m_BlocksRaycasts && isActiveAndEnabled
        && screenRect.Contains(screenPoint) && (!m_Clipped || m_Clip.Contains(screenPoint));

    /// <summary>Size the content would like (text extent, texture size), in local units; -1 where it has no opinion.</summary>
    public virtual Vector2 preferredSize => new(-1, -1);

    /// <summary>Place in the last pass's drawing order over every canvas, back to front: a higher one is drawn on top.</summary>
    public int drawOrder { get; private set; }

    internal void SetPassState(float alpha, bool blocksRaycasts, Rect clip, bool clipped, int order)
    {
        drawOrder = order;
        inheritedAlpha = alpha;
        m_BlocksRaycasts = blocksRaycasts;
        m_Clip = clip;
        m_Clipped = clipped;
    }

    /// <summary>Appends this graphic's commands for its current <see cref="UiBehaviour.screenRect"/>.</summary>
    protected internal abstract void Populate(UiDrawList list);
}
