namespace CityWalk.Platform.WebView;

/// <summary>A picture of the page: its box (y down from the page's top) and its source as written.</summary>
public sealed record HtmlImageBox(float X, float Y, float Width, float Height, string Source);
