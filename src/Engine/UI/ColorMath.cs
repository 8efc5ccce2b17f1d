using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>Colour arithmetic of the UI: tints multiply channel by channel.</summary>
public static class ColorMath
{
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));

    public static Color32 MultiplyAlpha(Color32 c, float alpha) =>
        c with { a = (byte)MathF.Round(c.a * Math.Clamp(alpha, 0f, 1f)) };
}
