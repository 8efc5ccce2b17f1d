namespace CityWalk.Engine.Media;

/// <summary>
/// Measures text in one typeface at any pixel size. Text layout (wrapping, ellipsis, alignment)
/// uses only this, so the same tree lays out alike headless and in the window.
/// </summary>
public interface IFontMetrics
{
    string FamilyName { get; }

    /// <summary>True when no TrueType font was found and a built-in bitmap font stands in.</summary>
    bool IsFallback { get; }

    /// <summary>Distance from the top of a line box to its baseline.</summary>
    float Ascent(float size);

    /// <summary>Distance between the baselines of two lines.</summary>
    float LineHeight(float size);

    /// <summary>Horizontal advance of one codepoint; a missing glyph advances like the font's placeholder.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Width of a single line (line breaks are measured as ordinary characters).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size);

    bool HasGlyph(int codepoint);
}
