using CityWalk.Engine.Media;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>Metrics of raylib's built-in bitmap font, for the window when no TTF is installed.</summary>
internal sealed unsafe class BitmapFontMetrics : IFontMetrics
{
    private readonly Dictionary<int, float> m_Advances = new();
    private readonly float m_BaseSize;
    private readonly float m_Missing;

    public BitmapFontMetrics(Font font)
    {
        m_BaseSize = font.BaseSize;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            // The built-in font spaces glyphs by one pixel per base size, as raylib's own text drawing does.
            var advance = (glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[i].Width) + 1f;
            m_Advances.TryAdd(glyph.Value, advance / m_BaseSize);
        }
        m_Missing = m_Advances.GetValueOrDefault('?', 0.6f);
    }

    public string FamilyName => "raylib default";

    public bool IsFallback => true;

    public float Ascent(float size) => 0f;

    public float LineHeight(float size) => size * 1.2f;

    public float Advance(int codepoint, float size) => m_Advances.GetValueOrDefault(codepoint, m_Missing) * size;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var total = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            total += m_Advances.GetValueOrDefault(rune.Value, m_Missing);
        }
        return total * size;
    }

    public bool HasGlyph(int codepoint) => m_Advances.ContainsKey(codepoint);
}
