/*
 * Fills m_colors with random variations of the key colour. GeneratePalette converts the key to
 * hue, saturation and value, shifts each by a random amount from Spread, and converts back with
 * FromHsv. The seed fixes the sequence of draws, so changing their order changes every generated
 * palette.
 */
using CityWalk.Engine.Assets;
using CityWalk.Engine.Media;

/// <summary>
/// A palette of colours around a key colour: hue, saturation and value each within a range of the
/// key's, saturation and value kept between 0 and 1. Seeded, so a palette is the same every run.
/// </summary>
public class ScriptablePalette : DataAsset
{
    public int m_numColors = 3;
    public Color32 m_keyColor = Color32.White;

    /// <summary>Half-widths of the ranges: hue in turns (0–1), saturation and value in 0–1.</summary>
    public float m_hueRange;
    public float m_saturationRange;
    public float m_valueRange;

    public Color32 m_overrideColor = Color32.White;
    public bool m_useOverrideColor;

    public int m_seed;

    public List<Color32> m_colors = new();

    public void GeneratePalette()
    {
        var random = new Random(m_seed);
        var (hue, saturation, value) = ToHsv(m_keyColor);
        // A count of 0 gives an empty palette; a negative one throws here.
        m_colors = new List<Color32>(m_numColors);
        for (var i = 0; i < m_numColors; i++)
        {
            // Override entries keep their own alpha, while generated ones take the key's.
            if (m_useOverrideColor)
            {
                m_colors.Add(m_overrideColor);
                continue;
            }
            var h = hue + Spread(random, m_hueRange);
            // Wraps the hue into one turn: 1.05 becomes 0.05 and -0.1 becomes 0.9.
            h -= MathF.Floor(h);
            var s = Math.Clamp(saturation + Spread(random, m_saturationRange), 0f, 1f);
            var v = Math.Clamp(value + Spread(random, m_valueRange), 0f, 1f);
            m_colors.Add(FromHsv(h, s, v, m_keyColor.a));
        }
    }

    /// <summary>
    /// Maps a draw from 0–1 to -1–1 and scales it: 0.75 with range 0.2 gives 0.1. A range of 0
    /// still uses up a draw, so the other channels keep their values.
    /// </summary>
    private static float Spread(Random random, float range) => (float)(random.NextDouble() * 2 - 1) * range;

    public static (float hue, float saturation, float value) ToHsv(Color32 color)
    {
        float r = color.r / 255f, g = color.g / 255f, b = color.b / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        // Greys have no hue and get 0. Pure blue gives (0 + 4) / 6, about 0.667.
        var hue = delta == 0 ? 0f
            : max == r ? (g - b) / delta / 6f
            : max == g ? ((b - r) / delta + 2f) / 6f
            : ((r - g) / delta + 4f) / 6f;
        hue -= MathF.Floor(hue);
        return (hue, max == 0 ? 0f : delta / max, max);
    }

    public static Color32 FromHsv(float hue, float saturation, float value, byte alpha = 255)
    {
        var sector = hue * 6f;
        // The remainder sends a hue of exactly 1 back to sector 0, the same red as hue 0. Hue 0.5
        // at full saturation and value is sector 3 with f = 0, giving (0, 1, 1), cyan.
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        float p = value * (1 - saturation), q = value * (1 - f * saturation), t = value * (1 - (1 - f) * saturation);
        var (r, g, b) = i switch
        {
            0 => (value, t, p),
            1 => (q, value, p),
            2 => (p, value, t),
            3 => (p, q, value),
            4 => (t, p, value),
            _ => (value, p, q),
        };
        return new Color32(Byte(r), Byte(g), Byte(b), alpha);
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0, 255);
}
