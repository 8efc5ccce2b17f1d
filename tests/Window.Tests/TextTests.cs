/*
 * Checks the window's font at two levels: the glyphs in its atlas, and the pixels that text leaves
 * in a rendered picture. The atlas tests look for missing letters and for letters that are really
 * the question mark. The rendering tests draw white text through the shared window fixture and
 * compare it with the layout metrics or with other text; InkBounds finds the box around the drawn
 * pixels.
 */
using System.Text;
using CityWalk.Engine.Media;

namespace CityWalk.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextTests(WindowFixture window)
{
    [WindowFact]
    public void TheWindowFontIsTheTrueTypeFontWithEveryLetterTheLanguagesNeed()
    {
        var font = window.Window.Font;
        Assert.Null(font.Warning);
        Assert.False(font.Metrics.IsFallback);
        // Missing letters are collected as strings, so a failure lists them.
        var missing = FontCharset.Required.EnumerateRunes().Where(r => !font.AtlasHasGlyph(r.Value)).Select(r => r.ToString());
        Assert.Empty(missing);
    }

    [WindowFact]
    public void AccentedLettersAreTheirOwnGlyphsNotAPlaceholder()
    {
        var font = window.Window.Font;
        // The question mark's bitmap is the yardstick: a letter with the same size and the same
        // bytes is only the placeholder.
        var question = font.GlyphCoverage('?', out var qw, out var qh);
        foreach (var rune in "éëüßÉ€".EnumerateRunes())
        {
            var glyph = font.GlyphCoverage(rune.Value, out var w, out var h);
            // One well-covered pixel is enough to count as ink.
            Assert.True(glyph.Any(b => b > 128), $"{rune} has no ink in the atlas");
            Assert.False(w == qw && h == qh && glyph.SequenceEqual(question), $"{rune} is drawn as '?'");
        }
        var plain = font.GlyphCoverage('e', out _, out var plainHeight);
        font.GlyphCoverage('é', out _, out var accentHeight);
        // Being different from '?' does not prove that the accent is there; the extra height does.
        Assert.True(accentHeight > plainHeight, "é is no taller than e: the accent is missing");
    }

    [WindowFact]
    public void TextRendersWhereLayoutMeasuredIt()
    {
        var metrics = window.Window.Font.Metrics;
        const string text = "éëüß";
        var width = metrics.MeasureWidth(text, 40);
        using var shot = window.Render(l => l.Text(text, 20, 20, 40, Color32.White));
        var (minX, maxX, minY, maxY) = InkBounds(shot);
        Assert.InRange(minX, 20, 26);
        // The ink may end up to 8 pixels before the measured width, as a glyph has some empty
        // space at its side, but hardly beyond it.
        Assert.InRange(maxX, 20 + width - 8, 20 + width + 2);
        Assert.InRange(minY, 20, 20 + metrics.Ascent(40));
        // The baseline lies at 20 plus the ascent. None of these letters needs to go far below it,
        // so the lowest ink must be near the baseline and inside the line.
        Assert.InRange(maxY, 20 + metrics.Ascent(40) - 2, 20 + metrics.LineHeight(40));
    }

    [WindowFact]
    public void EAcuteAndAQuestionMarkRenderDifferently()
    {
        using var accent = window.Render(l => l.Text("é", 20, 20, 48, Color32.White));
        using var question = window.Render(l => l.Text("?", 20, 20, 48, Color32.White));
        var differing = 0;
        // Compares the 40 x 60 pixels where a character of size 48 at (20, 20) is drawn.
        for (var y = 20; y < 80; y++)
        {
            for (var x = 20; x < 60; x++)
            {
                if (Math.Abs(accent.GetPixel(x, y).r - question.GetPixel(x, y).r) > 100)
                {
                    differing++;
                }
            }
        }
        Assert.True(differing > 50, $"only {differing} pixels differ between é and ?");
    }

    private static (int minX, int maxX, int minY, int maxY) InkBounds(Texture2D shot)
    {
        // The start values lose against the first inked pixel; maxX still at -1 afterwards means
        // that there was none.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = 0; y < shot.height; y++)
        {
            for (var x = 0; x < shot.width; x++)
            {
                if (shot.GetPixel(x, y).r > 100)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        Assert.True(maxX >= 0, "nothing was drawn");
        return (minX, maxX, minY, maxY);
    }
}
