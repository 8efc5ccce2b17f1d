using System.Text;
using SkiaSharp;

namespace CityWalk.Engine.Media;

/// <summary>
/// Font metrics read from a TrueType file with SkiaSharp, unhinted so that advances scale linearly
/// with size. The window draws glyphs at these advances too, so headless layout is the window's.
/// </summary>
public sealed class TrueTypeFontMetrics : IFontMetrics, IDisposable
{
    // Advances are measured once at this size and scaled; unhinted outlines make that exact.
    private const float ReferenceSize = 64f;

    private readonly SKTypeface m_Typeface;
    private readonly SKFont m_Font;
    private readonly Dictionary<int, float> m_Advances = new();
    private readonly float m_Ascent;
    private readonly float m_LineHeight;
    private readonly float m_PixelHeightPerEm;

    private TrueTypeFontMetrics(SKTypeface typeface, string path)
    {
        m_Typeface = typeface;
        Path = path;
        m_Font = new SKFont(typeface, ReferenceSize)
        {
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
        var metrics = m_Font.Metrics;
        m_Ascent = -metrics.Ascent / ReferenceSize;
        m_LineHeight = (-metrics.Ascent + metrics.Descent + metrics.Leading) / ReferenceSize;
        m_PixelHeightPerEm = (-metrics.Ascent + metrics.Descent) / ReferenceSize;
    }

    /// <summary>Loads the font file; throws <see cref="InvalidDataException"/> when it is not a usable font.</summary>
    public static TrueTypeFontMetrics Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font file {path} does not exist.", path);
        }
        var typeface = SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"{path} is not a TrueType or OpenType font.");
        return new TrueTypeFontMetrics(typeface, path);
    }

    public string Path { get; }

    public string FamilyName => m_Typeface.FamilyName;

    public bool IsFallback => false;

    public float Ascent(float size) => m_Ascent * size;

    /// <summary>Ascent plus descent per em: rasterisers that size fonts by pixel height (raylib) need it to match em sizes.</summary>
    public float PixelHeightPerEm => m_PixelHeightPerEm;

    public float LineHeight(float size) => m_LineHeight * size;

    public bool HasGlyph(int codepoint) => m_Font.GetGlyph(codepoint) != 0;

    public float Advance(int codepoint, float size) => UnitAdvance(codepoint) * size;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var total = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            total += UnitAdvance(rune.Value);
        }
        return total * size;
    }

    public void Dispose()
    {
        m_Font.Dispose();
        m_Typeface.Dispose();
    }

    private float UnitAdvance(int codepoint)
    {
        if (m_Advances.TryGetValue(codepoint, out var advance))
        {
            return advance;
        }
        var glyph = m_Font.GetGlyph(codepoint);
        var widths = new float[1];
        m_Font.GetGlyphWidths([glyph], widths, []);
        advance = widths[0] / ReferenceSize;
        m_Advances[codepoint] = advance;
        return advance;
    }

    /// <summary>Codepoints of <paramref name="text"/> the font has no glyph for.</summary>
    public IReadOnlyList<int> MissingGlyphs(string text) =>
        [.. text.EnumerateRunes().Select(r => r.Value).Where(c => !Rune.IsControl(new Rune(c)) && !HasGlyph(c)).Distinct()];
}
