/*
 * Checks how text is broken into lines, cut, aligned and spaced, first on the layout function
 * alone and then through Text components on a canvas. The direct tests use fixed-width metrics, so
 * that expected positions can be counted in characters. The component tests step a frame and then
 * read either the draw commands or the label's last layout, mostly at scales other than 1, where
 * rounding could change a line break. One last test uses a real font if the machine has one.
 */
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

/// <summary>Fixed-width metrics: every character advances 0.6 × size, lines are 1.2 × size apart. At size 10: 6 px a character, 12 px a line.</summary>
public class TextLayoutTests
{
    private static readonly IFontMetrics s_Font = new FixedWidthFontMetrics();

    /// <summary>
    /// Columns are the case name, text, box width and height, wrap mode, ellipsis and expected
    /// lines. With an ellipsis the dots count towards the width: "three..." is 8 × 6 = 48 and just
    /// fits. In "a very..." the cut falls after a space, which is dropped before the dots. A box
    /// lower than one line still shows its first line.
    /// </summary>
    public static TheoryData<string, string, float, float, HorizontalWrapMode, bool, string[]> Cases => new()
    {
        { "fits on one line", "hello world", 100, 100, HorizontalWrapMode.Wrap, false, ["hello world"] },
        { "wraps at spaces", "the quick brown fox", 60, 100, HorizontalWrapMode.Wrap, false, ["the quick", "brown fox"] },
        { "breaks a word wider than the box", "abcdefghijklmnop", 60, 100, HorizontalWrapMode.Wrap, false, ["abcdefghij", "klmnop"] },
        { "keeps explicit line breaks", "one\ntwo three", 200, 100, HorizontalWrapMode.Wrap, false, ["one", "two three"] },
        { "keeps empty lines", "a\n\nb", 200, 100, HorizontalWrapMode.Wrap, false, ["a", "", "b"] },
        { "drops lines below the box", "aa bb cc dd", 30, 24, HorizontalWrapMode.Wrap, false, ["aa", "bb"] },
        { "ends the last shown line with an ellipsis", "one two three four", 48, 24, HorizontalWrapMode.Wrap, true, ["one two", "three..."] },
        { "cuts an overflowing line with an ellipsis", "a very long caption", 60, 12, HorizontalWrapMode.Overflow, true, ["a very..."] },
        { "overflow without ellipsis runs on", "a very long caption", 60, 12, HorizontalWrapMode.Overflow, false, ["a very long caption"] },
        { "keeps one line in a box too low for it", "tiny", 60, 5, HorizontalWrapMode.Wrap, false, ["tiny"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LinesBreakAndCutAsTheBoxAsks(string name, string text, float width, float height, HorizontalWrapMode wrap, bool ellipsis, string[] expected)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        var result = TextLayout.Layout(text, s_Font, new TextSettings(10, horizontalOverflow: wrap, ellipsis: ellipsis), width, height);

        Assert.Equal(expected, result.lines.Select(l => l.text));
        // Only ellipsis cases must stay within the width; plain overflow may run on, as the 19
        // characters of 114 px do in a 60 px box.
        foreach (var line in result.lines)
            Assert.True(!ellipsis || line.width <= width + 0.01f, $"'{line.text}' is {line.width} wide in a {width} box");
    }

    /// <summary>
    /// "hello" is 30 by 12, which leaves 70 by 76 free in the 100 by 88 box: none of it goes before
    /// the text at the upper left, half in the middle and all at the lower right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 38)]
    [InlineData(TextAnchor.LowerRight, 70, 76)]
    public void AlignmentPlacesTheBlockInTheBox(TextAnchor alignment, float x, float y)
    {
        var result = TextLayout.Layout("hello", s_Font, new TextSettings(10, alignment), 100, 88);

        var line = Assert.Single(result.lines);
        Assert.Equal(x, line.x, 3);
        Assert.Equal(y, line.y, 3);
    }

    [Fact]
    public void LineSpacingMultipliesTheLineHeight()
    {
        var result = TextLayout.Layout("a\nb\nc", s_Font, new TextSettings(10, lineSpacing: 1.5f), 100, 100);

        Assert.Equal([0f, 18f, 36f], result.lines.Select(l => l.y));
        // Spacing counts for the last line too: 3 × 12 × 1.5 = 54.
        Assert.Equal(54, result.height, 3);
    }

    [Fact]
    public void ATextComponentDrawsItsLinesScaledWithTheCanvas()
    {
        var ui = new UiFixture(scaleFactor: 2f);
        var label = UiFactory.CreateText(ui.Root, "Label", "one two", fontSize: 10, size: new(30, 100));
        label.rectTransform.Place(new(0, 1), new(0, 0), new(30, 100));

        ui.Driver.Step();

        var runs = ui.Ui.drawList.Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal(["one", "two"], runs.Select(r => r.Text));
        // Commands are in screen pixels, so both the font size and the 12 px line step double at
        // scale 2.
        Assert.All(runs, r => Assert.Equal(20, r.Size));
        Assert.Equal(24, runs[1].Y, 3);
    }

    [Fact]
    public void ALabelKeepsItsLayoutWhenItsBoxChangesBySubPixelNoiseAndRedoesItForARealChange()
    {
        var ui = new UiFixture(scaleFactor: 1.37f);
        var label = UiFactory.CreateText(ui.Root, "Label", "one two three", fontSize: 10, alignment: TextAnchor.MiddleCenter, size: new(50, 40));
        label.rectTransform.Place(new(0, 1), new(3.3f, -7.7f), new(50, 40));
        ui.Driver.Step();
        var first = label.lastLayout;

        foreach (var noise in new[] { 1e-4f, -2e-4f, 3e-5f, 0.004f })
        {
            // The position moves up to 0.004 × 97 = 0.388 while the size changes by at most 0.004,
            // so neither a small move nor rounding noise in the size may cost a new layout.
            label.rectTransform.Place(new(0, 1), new(3.3f + noise * 97, -7.7f), new(50 + noise, 40 - noise));
            ui.Driver.Step();
            Assert.Same(first, label.lastLayout);
        }

        // At 51 wide the lines break just as at 50, so only the new layout object shows that the
        // work was redone.
        label.rectTransform.Place(new(0, 1), new(3.3f, -7.7f), new(51, 40));
        ui.Driver.Step();
        Assert.NotSame(first, label.lastLayout);
        Assert.Equal(["one two", "three"], label.lastLayout!.lines.Select(l => l.text));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.1f)]
    [InlineData(1.3f)]
    [InlineData(2.7f)]
    [InlineData(3.33f)]
    public void ALabelAsWideAsItsTextStaysOnOneLineAtAnyCanvasScale(float scale)
    {
        var ui = new UiFixture(scaleFactor: scale);
        var text = "one two three";
        // The box gets exactly the measured width, 13 × 6 = 78, so any rounding down after scaling
        // would push the last word to a second line.
        var width = TextLayout.MeasureUnwrappedWidth(text, ui.Ui.font, 10);
        var label = UiFactory.CreateText(ui.Root, "Label", text, fontSize: 10, size: new(width, 12));
        label.rectTransform.Place(new(0, 1), new(0.7f, -0.3f), new(width, 12));

        ui.Driver.Step();

        Assert.Equal([text], label.lastLayout!.lines.Select(l => l.text));
    }

    [Fact]
    public void RealTrueTypeMetricsWrapWithinTheBoxWhenAFontIsInstalled()
    {
        var path = FontLocator.FindUiFont();
        // Without an installed font there is nothing to measure, and the test ends as passed.
        if (path is null)
            return;
        using var font = TrueTypeFontMetrics.Load(path);
        var result = TextLayout.Layout("Wandel door de oude binnenstad van Reigersmonde", font, new TextSettings(20), 150, 500);

        Assert.True(result.lines.Count > 1);
        Assert.All(result.lines, l => Assert.True(l.width <= 150, $"'{l.text}' is {l.width} wide"));
    }
}
