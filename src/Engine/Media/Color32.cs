/*
 * Packs colours as four bytes and converts them to and from hex text, with red in the highest
 * byte.
 */
namespace CityWalk.Engine.Media;

/// <summary>An 8-bit-per-channel RGBA colour, the pixel format of every texture.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 White = new(255, 255, 255);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static Color32 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        }
        if (s.Length == 6)
        {
            // Appends an opaque alpha so both lengths share one layout: "#FF8000" becomes
            // 0xFF8000FF, and the shifts below yield 255, 128, 0, 255.
            v = (v << 8) | 0xFF;
        }
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color32 WithAlpha(byte alpha) => this with { a = alpha };

    /// <summary>
    /// Writes the alpha even when opaque, giving eight digits that FromHex reads back unchanged.
    /// </summary>
    public string ToHex() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}
