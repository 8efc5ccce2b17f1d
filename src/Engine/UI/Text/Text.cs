using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// A label: wrapped, aligned, cut with an ellipsis where asked, measured with the UI font (or its
/// own <see cref="fontMetrics"/>). Layout is cached until the text, the settings or the box change by 1/64 px or more.
/// </summary>
public sealed class Text : Graphic
{
    private string m_Text = "";
    private TextLayoutResult? m_Layout;
    private (string text, TextSettings settings, float w, float h, IFontMetrics font) m_LayoutKey;

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    public float fontSize { get; set; } = 14f;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Text that does not fit ends in "…".</summary>
    public bool ellipsis { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Metrics of another typeface; null uses the UI font.</summary>
    public IFontMetrics? fontMetrics { get; set; }

    public IFontMetrics font => fontMetrics ?? Ui.font;

    public TextSettings settings => new(fontSize, alignment, horizontalOverflow, verticalOverflow, ellipsis, lineSpacing);

    /// <summary>Width without wrapping and height when wrapped to the current width, in local units.</summary>
    public override Vector2 preferredSize
    {
        get
        {
            var width = TextLayout.MeasureUnwrappedWidth(m_Text, font, fontSize);
            var box = rectTransform.rect;
            var wrapped = TextLayout.Layout(m_Text, font, settings with { verticalOverflow = VerticalWrapMode.Overflow }, box.width > 0 ? box.width : width, 0);
            return new Vector2(width, wrapped.height);
        }
    }

    /// <summary>The lines as drawn in the last pass, in screen pixels relative to <see cref="UiBehaviour.screenRect"/>.</summary>
    public TextLayoutResult? lastLayout => m_Layout;

    /// <summary>Lays the text out in local units for its current rect (what the draw shows, before scaling).</summary>
    public TextLayoutResult LayoutLocal()
    {
        var box = rectTransform.rect;
        return TextLayout.Layout(m_Text, font, settings, box.width, box.height);
    }

    /// <summary>The screen position of the caret before character <paramref name="index"/> (top of the line), from the last pass.</summary>
    public Vector2 GetCaretScreenPosition(int index)
    {
        var layout = ScreenLayout();
        var r = screenRect;
        if (layout.lines.Count == 0)
            return new Vector2(r.x + AlignX(r.width, 0), r.y);
        var size = fontSize * screenScale.Y;
        foreach (var line in layout.lines)
        {
            if (index <= line.sourceStart + line.sourceLength)
            {
                var inLine = Math.Clamp(index - line.sourceStart, 0, line.text.Length);
                return new Vector2(r.x + line.x + font.MeasureWidth(line.text.AsSpan(0, inLine), size), r.y + line.y);
            }
        }
        var last = layout.lines[^1];
        return new Vector2(r.x + last.x + last.width, r.y + last.y);
    }

    protected internal override void Populate(UiDrawList list)
    {
        var layout = ScreenLayout();
        var r = screenRect;
        var c = drawColor;
        var size = fontSize * screenScale.Y;
        foreach (var line in layout.lines)
            list.Text(line.text, r.x + line.x, r.y + line.y, size, c);
    }

    /// <summary>
    /// The layout for the current screen box, redone only when the text, the settings or the box
    /// change by at least <see cref="LayoutStep"/>: the projected box of a moving world-space label
    /// differs in its last float bits every frame. The layout is made from the quantised key, with
    /// the box at the top of its step so text that fits the exact box still fits; the result
    /// depends on the key alone, never on which frame came first.
    /// </summary>
    private TextLayoutResult ScreenLayout()
    {
        var r = screenRect;
        var s = settings with { fontSize = Quantise(fontSize * screenScale.Y) };
        var metrics = font;
        var key = (m_Text, s, Quantise(r.width), Quantise(r.height), metrics);
        if (m_Layout is null || key != m_LayoutKey)
        {
            m_Layout = TextLayout.Layout(m_Text, metrics, s, UpperEdge(key.Item3), UpperEdge(key.Item4));
            m_LayoutKey = key;
        }
        return m_Layout;
    }

    /// <summary>The resolution of the layout cache key, in screen pixels.</summary>
    private const float LayoutStep = 1f / 64;

    private static float Quantise(float value) => MathF.Round(value / LayoutStep) * LayoutStep;

    /// <summary>The upper edge of a positive box size's step; zero and below stay as they are.</summary>
    private static float UpperEdge(float quantised) => quantised > 0 ? quantised + LayoutStep / 2 : quantised;

    private float AlignX(float width, float lineWidth) => ((int)alignment % 3) switch
    {
        0 => 0f,
        1 => (width - lineWidth) / 2,
        _ => width - lineWidth,
    };
}
