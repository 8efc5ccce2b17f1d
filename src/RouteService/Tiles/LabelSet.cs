using SkiaSharp;

namespace CityWalk.RouteService.Tiles;

/// <summary>
/// The labels of one zoom level ready to draw: a font per style and size, and the glyph outlines
/// of every label along a street laid out once, so a tile only fills and strokes them.
/// </summary>
internal sealed class LabelSet : IDisposable
{
    private readonly Dictionary<(LabelStyle, float), SKFont> m_Fonts = new();

    public LabelSet(IEnumerable<PlacedLabel> placed, TileFonts fonts)
    {
        Labels = placed.Select(label =>
        {
            var font = FontOf(label, fonts);
            return new PreparedLabel(label, font, label.OnLine ? Outline(label, font) : null, label.Style switch
            {
                LabelStyle.Water => TileStyle.WaterText,
                LabelStyle.Park => TileStyle.ParkText,
                _ => TileStyle.StreetText,
            });
        }).ToArray();
    }

    public IReadOnlyList<PreparedLabel> Labels { get; }

    private SKFont FontOf(PlacedLabel label, TileFonts fonts)
    {
        if (m_Fonts.TryGetValue((label.Style, label.Size), out var font)) return font;
        var typeface = label.Style switch { LabelStyle.Water => fonts.Italic, LabelStyle.Place => fonts.Bold, _ => fonts.Regular };
        font = new SKFont(typeface, label.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        m_Fonts[(label.Style, label.Size)] = font;
        return font;
    }

    private static SKPath Outline(PlacedLabel label, SKFont font)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(label.Path[0]);
        for (var i = 1; i < label.Path.Length; i++) builder.LineTo(label.Path[i]);
        using var line = builder.Detach();
        return font.GetTextPathOnPath(label.Text, line, SKTextAlign.Left, new SKPoint(8f, label.Size * 0.36f));
    }

    public void Dispose()
    {
        foreach (var label in Labels) label.Outline?.Dispose();
        foreach (var font in m_Fonts.Values) font.Dispose();
    }
}
