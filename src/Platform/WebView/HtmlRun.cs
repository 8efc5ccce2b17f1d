namespace CityWalk.Platform.WebView;

/// <summary>
/// One piece of laid-out text on one line, in one style: its top-left corner in the page (y down
/// from the page's top), width and line height, and the link it belongs to, if any.
/// </summary>
public sealed record HtmlRun(float X, float Y, float Width, float Height, string Text, float FontSize, bool Bold, bool Italic, string? Href);
