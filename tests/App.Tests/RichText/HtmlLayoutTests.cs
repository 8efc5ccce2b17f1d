/*
 * Checks how parsed HTML is laid out into positioned text runs and pictures. A fixed-width font
 * makes every position predictable by counting letters: a page 220 wide with paddings of 10 leaves
 * 200, which is 20 letters at size 20. Layout parses and lays out, and Lines folds the runs into a
 * short text that the theory can compare.
 */
using AngleSharp.Html.Parser;
using CityWalk.Engine.Media;
using CityWalk.Platform.WebView;

namespace CityWalk.App.Tests.RichText;

public class HtmlLayoutTests
{
    /// <summary>Every letter 10 units wide at size 20 (half the size), lines 20 high.</summary>
    private sealed class MonoFont : IFontMetrics
    {
        public string FamilyName => "Mono";
        public bool IsFallback => false;
        public float Ascent(float size) => size * 0.8f;
        public float LineHeight(float size) => size;
        /// <summary>
        /// Independent of the letter, so that a run's width is its length times half the size: 18
        /// letters at size 20 take 180.
        /// </summary>
        public float Advance(int codepoint, float size) => size / 2;
        public float MeasureWidth(ReadOnlySpan<char> text, float size) => text.Length * size / 2;
        public bool HasGlyph(int codepoint) => true;
    }

    private static HtmlPageLayout Layout(string html, float width = 220) =>
        HtmlLayouter.Layout(new HtmlParser().ParseDocument(html).Body!, width, new HtmlStyle(20, 10), new MonoFont());

    /// <summary>
    /// Runs with the same Y form one line. "+" joins the runs within a line, "|" separates lines,
    /// so a change of style or a list marker shows up as a "+".
    /// </summary>
    private static string Lines(HtmlPageLayout layout) =>
        string.Join("|", layout.Runs.GroupBy(r => r.Y).Select(line => string.Join("+", line.Select(r => r.Text))));

    /// <summary>
    /// "een twee drie vier" has 18 letters and fits in 20; adding " vijf" makes 23, so it wraps.
    /// The alphabet has no space to break at and is cut after 20 letters. An empty line from a
    /// double br holds no run and does not show.
    /// </summary>
    [Theory]
    [InlineData("<p>een twee drie vier vijf</p>", "een twee drie vier|vijf")]
    [InlineData("<p>een <b>twee</b> drie</p>", "een+twee+drie")]
    [InlineData("een<br>twee<br><br>drie", "een|twee|drie")]
    [InlineData("<h1>Kop</h1><p>tekst</p>", "Kop|tekst")]
    [InlineData("<ul><li>een</li><li>twee</li></ul>", "•+een|•+twee")]
    [InlineData("<ol start=\"3\"><li>een</li><li>twee</li></ol>", "3.+een|4.+twee")]
    [InlineData("<p>  veel    witruimte\n hier </p>", "veel witruimte hier")]
    [InlineData("<p>abcdefghijklmnopqrstuvwxyz</p>", "abcdefghijklmnopqrst|uvwxyz")]
    [InlineData("<script>x()</script><style>p{}</style><p>zichtbaar</p>", "zichtbaar")]
    [InlineData("<p>Kaas &amp; brood&nbsp;hier</p>", "Kaas & brood hier")]
    public void Blocks_and_inline_styles_are_laid_out_in_lines(string html, string lines) => Assert.Equal(lines, Lines(Layout(html)));

    [Fact]
    public void Styles_links_and_pictures_are_kept_with_their_runs()
    {
        var layout = Layout("<h2>Titel</h2><p><em>schuin</em> <a href=\"https://example.org/a\">link</a></p><img src=\"files/a.png\">");

        var heading = layout.Runs[0];
        Assert.True(heading.Bold);
        Assert.Equal(20 * HtmlStyle.HeadingScale(2), heading.FontSize);
        Assert.True(layout.Runs[1].Italic);
        Assert.Equal("https://example.org/a", layout.Runs[2].Href);
        var picture = Assert.Single(layout.Images);
        Assert.Equal("files/a.png", picture.Source);
        Assert.Equal(200, picture.Width);
        // Without a known shape the picture is given 16:9 over the full text width: 200 * 9 / 16 =
        // 112.5.
        Assert.Equal(200 * 9 / 16f, picture.Height, 3);
        Assert.True(picture.Y > layout.Runs[2].Y);
        // The page ends one padding of 10 below the picture, its last block.
        Assert.Equal(picture.Y + picture.Height + 10, layout.Height, 3);
    }

    [Fact]
    public void A_picture_of_known_shape_takes_its_own_height()
    {
        // The callback returns width divided by height, or null when unknown; a ratio of 2 turns
        // the width of 200 into a height of 100.
        var layout = HtmlLayouter.Layout(new HtmlParser().ParseDocument("<img src=\"p.png\">").Body!, 220, new HtmlStyle(20, 10),
            new MonoFont(), source => source == "p.png" ? 2f : null);
        Assert.Equal(100, Assert.Single(layout.Images).Height, 3);
    }

    [Fact]
    public void Words_wrap_within_the_width_between_the_paddings()
    {
        var layout = Layout(string.Join(" ", Enumerable.Repeat("woord", 60)));
        // Text may span from 10 to 210; the extra 0.01 allows for float rounding.
        Assert.All(layout.Runs, r => Assert.True(r.X >= 10 && r.X + r.Width <= 210.01f, $"{r.X}+{r.Width}"));
        // Three words with their spaces take 17 letters and a fourth would make 23, so 60 words
        // need 20 lines.
        Assert.True(layout.Runs.Select(r => r.Y).Distinct().Count() > 10);
    }
}
