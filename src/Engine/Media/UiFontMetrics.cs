namespace CityWalk.Engine.Media;

/// <summary>Opens the metrics of the UI font for headless runs, matching what the window loads.</summary>
public static class UiFontMetrics
{
    public const string MissingFontWarning =
        "No TrueType UI font found (install fonts-dejavu-core or set CITYWALK_FONT); text uses a built-in fallback without accented letters";

    /// <summary>
    /// The system's DejaVu Sans, or a fixed-width stand-in; <paramref name="warning"/> is set (for
    /// one log line) when the stand-in is used.
    /// </summary>
    public static IFontMetrics LoadDefault(out string? warning)
    {
        var path = FontLocator.FindUiFont();
        if (path is not null)
        {
            try
            {
                warning = null;
                return TrueTypeFontMetrics.Load(path);
            }
            catch (InvalidDataException e)
            {
                warning = $"{MissingFontWarning} ({e.Message})";
                return new FixedWidthFontMetrics();
            }
        }
        warning = MissingFontWarning;
        return new FixedWidthFontMetrics();
    }
}
