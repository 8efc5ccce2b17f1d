using System.Globalization;

namespace CityWalk.Scripting;

/// <summary>
/// A distance on the phone's screen as a script gives it: pixels ("200"), or a share of the
/// screen's width or height ("25%"), which means the same on any screen size.
/// </summary>
public readonly record struct ScreenLength(double value, bool percent)
{
    public float Resolve(float screenExtent) => (float)(percent ? value / 100.0 * screenExtent : value);

    /// <summary>Reads "200", "-40", "25%" or "-12.5%"; null when the text is none of these.</summary>
    public static ScreenLength? TryParse(string text)
    {
        var percent = text.EndsWith('%');
        var number = percent ? text[..^1] : text;
        return double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? new ScreenLength(v, percent)
            : null;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{value}{(percent ? "%" : "")}");
}
