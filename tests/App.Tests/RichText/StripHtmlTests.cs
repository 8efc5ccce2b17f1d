/*
 * Pins how HTML becomes plain text for display, and how content is extracted with its strong
 * elements turned into bold ones.
 */
namespace CityWalk.App.Tests.RichText;

public class StripHtmlTests
{
    /// <summary>
    /// Of the entities shown only &amp;nbsp; is converted; the others stay as written. Anything
    /// between &lt; and &gt; goes as a tag, so "3 &lt; 4 en 5 &gt; 2" keeps just the two outer
    /// numbers and both spaces.
    /// </summary>
    [Theory]
    [InlineData("<p>Een <b>mooie</b> route<br>langs de gracht</p>", "Een mooie route\nlangs de gracht")]
    [InlineData("Markt&nbsp;1", "Markt 1")]
    [InlineData("Kaas &amp; brood &eacute;&lt;", "Kaas &amp; brood &eacute;&lt;")]
    [InlineData("<!--[if gte mso 9]><xml><o:OfficeDocumentSettings/></xml><![endif]--><p>Tekst</p>", "Tekst")]
    [InlineData("<p>Eerste</p>\n   \n\t\n<p>Tweede</p>", "Eerste\nTweede")]
    [InlineData("<br/>blijft", "blijft")]
    [InlineData("geen opmaak", "geen opmaak")]
    [InlineData("", "")]
    [InlineData("3 < 4 en 5 > 2", "3  2")]
    public void Strip_html_gives_the_plain_text(string html, string plain) => Assert.Equal(plain, html.StripHtml());

    [Fact]
    public async Task Extracting_content_rewrites_non_empty_strong_elements_as_bold()
    {
        string? reported = null;
        var result = await StringExtensions.ExtractContentFromHtml(
            "<p><strong>Let <i>op</i></strong> de <strong></strong>stoep</p>", r => reported = r);

        // The result comes wrapped in a body element, and the empty strong element keeps its name.
        Assert.Equal("<body><p><b>Let <i>op</i></b> de <strong></strong>stoep</p></body>", result);
        Assert.Equal(result, reported);
    }
}
