/*
 * Converts colours between text, 8-bit channels and floats of 0–1. TryParseHtmlString trims its
 * input, looks up text without '#' in s_Names, and otherwise parses the digits as one number whose
 * digit count decides how it is cut into channels. FromFloats and ToHtmlStringRGB go the other way
 * and can be chained, which drops the alpha.
 */
using System.Globalization;
using System.Numerics;
using CityWalk.Engine.Media;

/// <summary>
/// HTML colour strings as the colour events carry them: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA"
/// or a basic colour name ("red", "teal", …).
/// </summary>
public static class ColorUtility
{
    private static readonly Dictionary<string, Color32> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["cyan"] = new(0, 255, 255), ["blue"] = new(0, 0, 255),
        ["darkblue"] = new(0, 0, 160), ["lightblue"] = new(173, 216, 230), ["purple"] = new(128, 0, 128),
        ["yellow"] = new(255, 255, 0), ["lime"] = new(0, 255, 0), ["fuchsia"] = new(255, 0, 255),
        ["white"] = new(255, 255, 255), ["silver"] = new(192, 192, 192), ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128), ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0),
        ["brown"] = new(165, 42, 42), ["maroon"] = new(128, 0, 0), ["green"] = new(0, 128, 0),
        ["olive"] = new(128, 128, 0), ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128),
        ["aqua"] = new(0, 255, 255), ["magenta"] = new(255, 0, 255),
    };

    public static bool TryParseHtmlString(string? htmlString, out Color32 color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(htmlString))
        {
            return false;
        }
        var s = htmlString.Trim();
        if (!s.StartsWith('#'))
        {
            return s_Names.TryGetValue(s, out color);
        }
        var hex = s[1..];
        // AllowHexSpecifier takes no sign, white space or 0x prefix. A lone "#" or a value above
        // 32 bits fails here, while five or seven digits parse and are then refused by the default
        // case.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        switch (hex.Length)
        {
            case 3:
                // For "#F80", v is 0xF80 and the shifts bring F, 8 and 0 into the low four bits,
                // giving 255, 136 and 0.
                color = new Color32(Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                return true;
            case 4:
                color = new Color32(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                return true;
            case 6:
                color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Six upper-case hexadecimal digits of the RGB part, without '#'.</summary>
    public static string ToHtmlStringRGB(Color32 color) => $"{color.r:X2}{color.g:X2}{color.b:X2}";

    /// <summary>An RGBA colour of 0–1 floats as 8-bit channels (rounded, clamped).</summary>
    public static Color32 FromFloats(Vector4 rgba) => new(Channel(rgba.X), Channel(rgba.Y), Channel(rgba.Z), Channel(rgba.W));

    /// <summary>
    /// Multiplying by 17 repeats the digit: 0xA becomes 0xAA, which is 170.
    /// </summary>
    private static byte Nibble(uint v) => (byte)((v & 0xF) * 17);

    /// <summary>
    /// NaN is turned into 0 before the cast, and clamping follows rounding: 1.2 gives 306 and then
    /// 255, -0.1 ends as 0.
    /// </summary>
    private static byte Channel(float f) => (byte)Math.Clamp((int)MathF.Round(float.IsNaN(f) ? 0 : f * 255f), 0, 255);
}
