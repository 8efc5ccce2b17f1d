using System.Text.RegularExpressions;
using AngleSharp.Html.Parser;
using CityWalk.Engine.Logging;

/// <summary>Text functions for the HTML the route service sends.</summary>
public static partial class StringExtensions
{
    /// <summary>
    /// Plain text for labels and popups: office conditional comments removed, "&amp;nbsp;" made a
    /// space and "&lt;br&gt;" a line break, blank lines dropped, then every tag removed. Other
    /// entities stay as they are.
    /// </summary>
    public static string StripHtml(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var text = ConditionalComment().Replace(s, "");
        text = text.Replace("&nbsp;", " ").Replace("<br>", "\n");
        text = BlankLine().Replace(text, "");
        return Tag().Replace(text, "");
    }

    /// <summary>
    /// Rewrites every non-empty "strong" element as "b" with the same inner HTML (one that cannot
    /// be replaced is logged and the others go on), logs the body's outer HTML and hands it to
    /// <paramref name="onResult"/>; the task completes with the same text.
    /// </summary>
    public static async Task<string> ExtractContentFromHtml(string input, Action<string>? onResult, EngineLogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        var document = await new HtmlParser().ParseDocumentAsync(input);
        foreach (var strong in document.QuerySelectorAll("strong").ToList())
        {
            if (strong.TextContent.Length == 0)
            {
                continue;
            }
            try
            {
                var bold = document.CreateElement("b");
                bold.InnerHtml = strong.InnerHtml;
                strong.Replace(bold);
            }
            catch (Exception e) when (e is InvalidOperationException or AngleSharp.Dom.DomException)
            {
                log?.LogError(e.Message);
            }
        }
        var result = document.Body?.OuterHtml ?? "";
        log?.Log(result);
        onResult?.Invoke(result);
        return result;
    }

    [GeneratedRegex(@"<!\-\-\[i[\w\s\p{P}\p{S}]+if\]\-\-\>")]
    private static partial Regex ConditionalComment();

    [GeneratedRegex(@"^\s+$[\r\n]*", RegexOptions.Multiline)]
    private static partial Regex BlankLine();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tag();
}
