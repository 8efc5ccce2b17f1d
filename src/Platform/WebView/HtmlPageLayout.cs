namespace CityWalk.Platform.WebView;

/// <summary>A page laid out for one width: its text runs, pictures and total height.</summary>
public sealed record HtmlPageLayout(IReadOnlyList<HtmlRun> Runs, IReadOnlyList<HtmlImageBox> Images, float Height);
