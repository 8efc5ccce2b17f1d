using System.Numerics;
using CityWalk.Engine.Media;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// The UI font in the window: glyph atlases of the TTF at several sizes, each holding every
/// codepoint of <see cref="FontCharset"/> (raylib rasterises only ASCII unless told the set).
/// Glyphs are placed at the advances of <see cref="Metrics"/>, the same metrics headless layout uses.
/// Without a TTF, raylib's built-in font stands in and <see cref="Warning"/> says so.
/// </summary>
public sealed unsafe class RaylibUiFont : IDisposable
{
    /// <summary>Atlas pixel heights; text is drawn from the smallest atlas at least as tall, so it is only ever scaled down.</summary>
    public static readonly int[] AtlasSizes = [14, 20, 28, 40, 56, 80];

    private readonly List<(int size, Font font, Dictionary<int, int> index)> m_Atlases = new();
    private readonly bool m_OwnsFonts;
    private readonly float m_PixelHeightPerEm;

    private RaylibUiFont(IFontMetrics metrics, string? path, string? warning, bool ownsFonts)
    {
        Metrics = metrics;
        Path = path;
        Warning = warning;
        m_OwnsFonts = ownsFonts;
        // raylib sizes a TTF by ascent + descent, the metrics by the em: convert between the two.
        m_PixelHeightPerEm = metrics is TrueTypeFontMetrics ttf ? ttf.PixelHeightPerEm : 1f;
    }

    public IFontMetrics Metrics { get; }

    /// <summary>The TTF in use; null for the built-in fallback.</summary>
    public string? Path { get; }

    /// <summary>Set when the fallback is in use: the one line to log.</summary>
    public string? Warning { get; }

    /// <summary>Loads the UI font; needs an open window (atlases live on the GPU).</summary>
    public static RaylibUiFont Load(string? ttfPath = null)
    {
        var path = ttfPath ?? FontLocator.FindUiFont();
        if (path is not null)
        {
            try
            {
                var metrics = TrueTypeFontMetrics.Load(path);
                var font = new RaylibUiFont(metrics, path, null, ownsFonts: true);
                var codepoints = FontCharset.Codepoints.ToArray();
                // Tall letters (Ĳ, accented capitals) overflow the nominal size; raylib warns per glyph for that.
                Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try
                {
                    foreach (var size in AtlasSizes)
                    {
                        var atlas = Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                        Raylib_cs.Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
                        font.m_Atlases.Add((size, atlas, IndexGlyphs(atlas)));
                    }
                }
                finally
                {
                    Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                }
                return font;
            }
            catch (InvalidDataException e)
            {
                return Fallback($"{UiFontMetrics.MissingFontWarning} ({e.Message})");
            }
        }
        return Fallback(UiFontMetrics.MissingFontWarning);
    }

    private static RaylibUiFont Fallback(string warning)
    {
        var builtIn = Raylib_cs.Raylib.GetFontDefault();
        var font = new RaylibUiFont(new BitmapFontMetrics(builtIn), null, warning, ownsFonts: false);
        font.m_Atlases.Add((builtIn.BaseSize, builtIn, IndexGlyphs(builtIn)));
        return font;
    }

    /// <summary>Whether the atlases hold a glyph for the codepoint (not a placeholder).</summary>
    public bool AtlasHasGlyph(int codepoint) => m_Atlases.Count > 0 && m_Atlases[0].index.ContainsKey(codepoint) && Metrics.HasGlyph(codepoint);

    /// <summary>The alpha coverage of one glyph as the largest atlas holds it, for checks that text really renders.</summary>
    public byte[] GlyphCoverage(int codepoint, out int width, out int height)
    {
        var (_, font, index) = m_Atlases[^1];
        if (!index.TryGetValue(codepoint, out var i))
        {
            width = height = 0;
            return [];
        }
        var image = font.Glyphs[i].Image;
        width = image.Width;
        height = image.Height;
        var coverage = new byte[width * height];
        if (image.Data == null)
        {
            return coverage;
        }
        var bytes = (byte*)image.Data;
        // Glyph images are cut from the atlas, grey + alpha; the alpha is the coverage.
        var (stride, offset) = image.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => (2, 1),
            PixelFormat.UncompressedR8G8B8A8 => (4, 3),
            _ => (1, 0),
        };
        for (var p = 0; p < coverage.Length; p++)
        {
            coverage[p] = bytes[p * stride + offset];
        }
        return coverage;
    }

    /// <summary>Draws one line whose line box starts at (x, y).</summary>
    public void DrawText(string text, float x, float y, float size, Color color)
    {
        var pixelHeight = size * m_PixelHeightPerEm;
        var (atlasSize, font, index) = PickAtlas(pixelHeight);
        var scale = pixelHeight / atlasSize;
        // raylib stores glyph offsets from a line top one ascent above the baseline, as the metrics do.
        var top = y;
        var pen = x;
        var padding = font.GlyphPadding;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp != ' ' && (index.TryGetValue(cp, out var i) || index.TryGetValue('?', out i)))
            {
                var rec = font.Recs[i];
                var glyph = font.Glyphs[i];
                var src = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var dst = new Rectangle(
                    pen + (glyph.OffsetX - padding) * scale,
                    top + (glyph.OffsetY - padding) * scale,
                    src.Width * scale,
                    src.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            pen += Metrics.Advance(cp, size);
        }
    }

    private (int size, Font font, Dictionary<int, int> index) PickAtlas(float size)
    {
        foreach (var atlas in m_Atlases)
        {
            if (atlas.size >= size)
            {
                return atlas;
            }
        }
        return m_Atlases[^1];
    }

    private static Dictionary<int, int> IndexGlyphs(Font font)
    {
        var index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            index.TryAdd(font.Glyphs[i].Value, i);
        }
        return index;
    }

    public void Dispose()
    {
        if (m_OwnsFonts)
        {
            foreach (var (_, font, _) in m_Atlases)
            {
                Raylib_cs.Raylib.UnloadFont(font);
            }
        }
        m_Atlases.Clear();
        (Metrics as IDisposable)?.Dispose();
    }
}
