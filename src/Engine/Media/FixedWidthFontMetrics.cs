namespace CityWalk.Engine.Media;

/// <summary>
/// Stand-in metrics when no TrueType font is installed: every glyph advances 0.6 em. Layout still
/// works (wrapping, ellipsis), only less like the window.
/// </summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public string FamilyName => "fallback";

    public bool IsFallback => true;

    public float Ascent(float size) => size * 0.8f;

    public float LineHeight(float size) => size * 1.2f;

    public float Advance(int codepoint, float size) => size * 0.6f;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }
        return count * size * 0.6f;
    }

    public bool HasGlyph(int codepoint) => codepoint is >= 0x20 and < 0x7F;
}
