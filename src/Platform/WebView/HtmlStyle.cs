namespace CityWalk.Platform.WebView;

/// <summary>The metrics a page is laid out with, in the view's units (screen pixels).</summary>
public sealed record HtmlStyle(float FontSize, float Padding)
{
    /// <summary>Headings h1–h6 as multiples of the body size.</summary>
    public static float HeadingScale(int level) => level switch
    {
        1 => 1.7f,
        2 => 1.45f,
        3 => 1.25f,
        4 => 1.1f,
        _ => 1f,
    };

    /// <summary>Space between blocks, as a multiple of the body size.</summary>
    public const float BlockGap = 0.6f;

    /// <summary>How far list items are indented, as a multiple of the body size.</summary>
    public const float ListIndent = 1.6f;
}
