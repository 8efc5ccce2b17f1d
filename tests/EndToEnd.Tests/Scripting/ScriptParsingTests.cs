/*
 * Feeds script text to the parser and checks the steps or errors that come back, without starting
 * the app. Script.Parse splits lines into tokens, finds the step kind by its keyword and either
 * returns the steps or throws one ScriptParseException listing the bad lines. The later tests go
 * below that level, to the tokenizer's quoting rules and to the keyword catalog that maps keywords
 * to step kinds, including kinds defined outside the script assembly.
 */
using CityWalk.Scripting;

namespace CityWalk.EndToEnd.Tests.Scripting;

/// <summary>Reading scripts: every bad line is refused with its number before anything runs.</summary>
public sealed class ScriptParsingTests
{
    /// <summary>
    /// Each case pairs a bad line with a fragment of its message. Columns count from 1: in tap
    /// "Download" now, the quoted word fills columns 5 to 14, so now stands at 16. The tile count
    /// includes both edges: at zoom 19 the area from longitude 5 to 6 touches 1458 columns, and
    /// with 2340 rows that makes 3411720 tiles.
    /// </summary>
    [Theory]
    [InlineData("tapp \"Download\"", "unknown step tapp (did you mean tap?); the steps are: ar camera, ar sandbox, back, camera, drag,")]
    [InlineData("Wiat until scene ZoomableMap", "unknown step Wiat (did you mean wait?)")]
    [InlineData("fly to 51.9 5.6", "unknown step fly; the steps are:")]
    [InlineData("tap Download", "tap: expected the text or name to tap in double quotes")]
    [InlineData("tap \"Download", "the quote opened here is not closed")]
    [InlineData("tap \"a\\b\"", "a backslash in quotes")]
    [InlineData("tap \"Download\" now", "tap: unexpected now at column 16")]
    [InlineData("tap \"Download\" in RoutePanel", "tap: expected the element to look in in double quotes at column 19, found RoutePanel")]
    [InlineData("wait until scene", "wait until scene: expected the scene's name at the end of the line")]
    [InlineData("wait until banana", "wait until: expected a condition")]
    [InlineData("wait until text \"Routes\" within ten s", "the bound must be a number")]
    [InlineData("wait 3", "wait: expected 's' or 'frames' after the number")]
    [InlineData("wait -1 s", "must be at least 0")]
    [InlineData("wait 1.5 frames", "wait: the number of frames must be a whole number up to 2147483647, not 1.5")]
    [InlineData("wait 99999999999 frames", "the number of frames must be a whole number")]
    [InlineData("expect markers many", "the number of markers must be a whole number, not many")]
    [InlineData("location 91 5", "the latitude of the location must be from -90 to 90, not 91")]
    [InlineData("location 51.9,5.6,3", "must be latitude,longitude")]
    [InlineData("walk to 51.95 5.62 at 0 m/s", "the walking speed must be from 0.01 to 1000")]
    [InlineData("walk to 51.95 5.62 at 2 km/h", "expected 'm/s'")]
    [InlineData("network 3g", "network: expected the network (none, mobile, wifi)")]
    [InlineData("turn sideways", "turn: expected the orientation")]
    [InlineData("camera maybe", "camera: expected the camera permission (grant, deny)")]
    [InlineData("screenshot \"map.jpg\"", "the file must end in .png")]
    [InlineData("drag \"Map\" by 10", "drag: expected dy at the end of the line")]
    [InlineData("drag \"Map\" by 10 1x", "dy must be pixels or a percentage")]
    [InlineData("expect route cached", "the route's id must be a whole number, not cached")]
    [InlineData("expect poi 3", "expected 'found' at the end of the line")]
    [InlineData("prefetch tiles zoom 19 from 52,5 to 51,6", "the area has 3411720 tiles at zoom 19, more than 5000")]
    [InlineData("prefetch tiles zoom 40 from 52,5 to 51,6", "the zoom level must be from 0 to")]
    public void A_bad_line_is_refused_with_its_number(string line, string message)
    {
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse($"# a comment\n\nexpect scene ZoomableMap\n{line}\n", "bad.walk"));

        var error = Assert.Single(e.Errors);
        Assert.Equal(("bad.walk", 4), (error.file, error.line));
        Assert.Contains(message, error.message);
        Assert.StartsWith("bad.walk:4: ", error.ToString());
    }

    [Fact]
    public void Every_bad_line_is_listed_not_only_the_first()
    {
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse("tapp \"a\"\nback\nbak\nwait 1 s\nnetwork lte\n", "s.walk"));

        Assert.Equal([1, 3, 5], e.Errors.Select(x => x.line));
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n\n   \n")]
    public void A_script_without_steps_is_refused(string text)
    {
        // Empty text and text with nothing but comments and blanks give the same single error, so
        // neither can count as a passed run.
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse(text, "empty.walk"));
        Assert.Contains("the script has no steps", Assert.Single(e.Errors).message);
    }

    [Fact]
    public void Steps_keep_their_line_numbers_and_comments_and_blank_lines_are_skipped()
    {
        // Mixes both line endings. A # inside quotes belongs to the text, the source keeps its
        // trailing comment, and 2s needs no space between number and unit.
        var script = Script.Parse("# start\r\nwait until scene SplashScene  # first\r\n\r\ntap \"Start # now\"\r\nwait 2s\n", "ok.walk");

        Assert.Equal([(2, "wait until scene SplashScene  # first"), (4, "tap \"Start # now\""), (5, "wait 2s")],
            script.Steps.Select(s => (s.line, s.source)));
    }

    [Fact]
    public void The_longest_keyword_wins_and_keywords_ignore_case()
    {
        var script = Script.Parse("Wait Until scene X\nwait 1 s\nTAP AT 50% 50%\ntap \"at\"\n");

        // Step classes are nested in their kinds, so DeclaringType names the kind that won. "Wait
        // Until" must beat "wait" and "TAP AT" must beat "tap", while the quoted "at" in the last
        // line is a text to tap.
        Assert.Equal(["WaitUntilStepKind", "WaitStepKind", "TapAtStepKind", "TapStepKind"],
            script.Steps.Select(s => s.step.GetType().DeclaringType!.Name));
    }

    [Fact]
    public void A_quoted_word_is_never_taken_for_a_keyword()
    {
        // The message keeps the quotes around "tap", which tells the reader why a familiar word
        // was not recognised.
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse("\"tap\" \"Download\""));
        Assert.Contains("unknown step \"tap\"", Assert.Single(e.Errors).message);
    }

    /// <summary>
    /// With C# escaping removed, the first line reads tap "say \"hi\"". Between curly quotes a
    /// straight quote is plain text and needs no backslash. The same “ opens one pair and closes
    /// the other, so the closing mark depends on the opening one.
    /// </summary>
    [Theory]
    [InlineData("tap \"say \\\"hi\\\"\"", "say \"hi\"")]
    [InlineData("tap \"C:\\\\maps\"", "C:\\maps")]
    [InlineData("tap \"\"", "")]
    [InlineData("tap “Download”", "Download")]
    [InlineData("tap „Weiter“", "Weiter")]
    [InlineData("tap “say \"hi\"”", "say \"hi\"")]
    public void Quotes_and_backslashes_are_escaped_inside_quotes(string line, string text)
    {
        // Token 0 is the keyword tap. The quoted flag is kept apart from the text, so an empty ""
        // still counts as a token.
        var token = ScriptTokenizer.Split(line)[1];
        Assert.True(token.quoted);
        Assert.Equal(text, token.text);
    }

    [Fact]
    public void Two_kinds_with_one_keyword_are_refused_when_the_catalog_is_made()
    {
        // Both kinds claim the keyword back. The constructor itself must throw, so the clash shows
        // up before any script is parsed.
        var e = Assert.Throws<InvalidOperationException>(() => new KeywordCatalog<IStepKind>([new Steps.BackStepKindTwin("twin"), new CityWalk.Scripting.Steps.BackStepKind()]));
        Assert.Contains("'back'", e.Message);
    }

    [Fact]
    public void A_kind_added_in_its_own_class_is_found_by_keyword()
    {
        // Scans the test assembly together with the script assembly, so the shake kind is found
        // without being registered anywhere. The language is passed to Parse for this call and the
        // default one keeps its own steps.
        var language = new ScriptLanguage(KeywordCatalog<IStepKind>.Discover(typeof(ScriptParsingTests).Assembly, typeof(Script).Assembly),
            ScriptLanguage.Default.Conditions);

        var script = Script.Parse("shake phone 3\n", "x.walk", language);

        Assert.IsType<Steps.ShakeStepKind.Shake>(Assert.Single(script.Steps).step);
    }
}
