/*
 * Turns a string into positioned lines in three steps: split it into paragraphs and wrap them,
 * drop or shorten what does not fit, then align the block. Layout drives this; Wrap picks breaks
 * at spaces and passes each line to Emit, which splits over-wide words with the help of FitPrefix.
 * Lines carry x and y of 0 until the last step, because x depends on the final line width and y on
 * the final line count. Each line keeps its range in the source string through the steps.
 */
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// Breaks, cuts and places text in a box: a pure function of the text, the font metrics, the
/// settings and the box size, so the window and headless runs agree and tests need no renderer.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "…";
    private const string AsciiEllipsis = "...";

    public static TextLayoutResult Layout(string text, IFontMetrics font, TextSettings settings, float boxWidth, float boxHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        var size = settings.fontSize;
        var lineHeight = font.LineHeight(size) * settings.lineSpacing;
        var raw = new List<TextLine>();
        // A box width of zero or less turns wrapping off, so each paragraph then stays on one
        // line.
        var wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap && boxWidth > 0;
        var start = 0;
        // Runs at least once, so empty text still gives one empty line and "a\n" gives two. Later
        // steps rely on the list holding a line.
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var paragraphEnd = end < 0 ? text.Length : end;
            var paragraph = text.AsSpan(start, paragraphEnd - start).TrimEnd('\r');
            if (wrap)
                Wrap(paragraph, start, font, size, boxWidth, raw);
            else
                raw.Add(new TextLine(paragraph.ToString(), 0, 0, font.MeasureWidth(paragraph, size), start, paragraph.Length));
            if (end < 0)
                break;
            start = end + 1;
        }

        var truncated = false;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0 && boxHeight > 0)
        {
            var fits = Math.Max(1, (int)MathF.Floor((boxHeight + 0.01f) / lineHeight));
            if (raw.Count > fits)
            {
                raw.RemoveRange(fits, raw.Count - fits);
                truncated = true;
                // The last kept line may fit the width by itself, so the mark is forced to show
                // that text was dropped after it.
                if (settings.ellipsis)
                    raw[^1] = WithEllipsis(raw[^1], font, size, boxWidth, alwaysAdd: true);
            }
        }
        if (settings.ellipsis && settings.horizontalOverflow == HorizontalWrapMode.Overflow && boxWidth > 0)
        {
            for (var i = 0; i < raw.Count; i++)
            {
                if (raw[i].width > boxWidth + 0.01f)
                {
                    raw[i] = WithEllipsis(raw[i], font, size, boxWidth, alwaysAdd: false);
                    truncated = true;
                }
            }
        }

        var blockHeight = raw.Count * lineHeight;
        // Relies on the anchor values running left, centre, right within each row, top row first:
        // 5 gives column 2 and row 1, the right edge at middle height.
        var column = (int)settings.alignment % 3;
        var row = (int)settings.alignment / 3;
        // A block taller than its box gets a negative top when centred: box 100 and block 120
        // start at -10.
        var top = row switch
        {
            0 => 0f,
            1 => (boxHeight - blockHeight) / 2,
            _ => boxHeight - blockHeight,
        };
        var widest = 0f;
        var lines = new TextLine[raw.Count];
        for (var i = 0; i < raw.Count; i++)
        {
            var line = raw[i];
            var x = column switch
            {
                0 => 0f,
                1 => (boxWidth - line.width) / 2,
                _ => boxWidth - line.width,
            };
            lines[i] = line with { x = x, y = top + i * lineHeight };
            widest = MathF.Max(widest, line.width);
        }
        return new TextLayoutResult(lines, widest, blockHeight, lineHeight, truncated);
    }

    /// <summary>The width of the widest paragraph without wrapping.</summary>
    public static float MeasureUnwrappedWidth(string text, IFontMetrics font, float size)
    {
        var widest = 0f;
        foreach (var range in text.AsSpan().Split('\n'))
            widest = MathF.Max(widest, font.MeasureWidth(text.AsSpan(range).TrimEnd('\r'), size));
        return widest;
    }

    /// <summary>
    /// Greedy breaking: i is the start of the next word, and lineStart..lineEnd is the range
    /// accepted so far. With 1 unit per character and width 5, "aa bb cc" accepts 0..5, finds 0..8
    /// too wide, emits "aa bb" and restarts at 6. The space at the break belongs to neither line.
    /// </summary>
    private static void Wrap(ReadOnlySpan<char> paragraph, int offset, IFontMetrics font, float size, float width, List<TextLine> into)
    {
        if (paragraph.Length == 0)
        {
            into.Add(new TextLine("", 0, 0, 0, offset, 0));
            return;
        }
        var lineStart = 0;
        var lineEnd = 0;
        var i = 0;
        while (i < paragraph.Length)
        {
            var wordEnd = paragraph[i..].IndexOf(' ');
            wordEnd = wordEnd < 0 ? paragraph.Length : i + wordEnd;
            var candidate = paragraph[lineStart..wordEnd];
            // The second test accepts a line's first word however wide it is; Emit splits it
            // later.
            if (font.MeasureWidth(candidate, size) <= width || lineEnd == lineStart)
            {
                lineEnd = wordEnd;
            }
            else
            {
                Emit(paragraph, offset, lineStart, lineEnd, font, size, width, into);
                lineStart = i;
                lineEnd = wordEnd;
            }
            i = wordEnd + 1;
        }
        Emit(paragraph, offset, lineStart, lineEnd, font, size, width, into);
    }

    /// <summary>Adds one line, breaking it inside words where a single word is wider than the box.</summary>
    private static void Emit(ReadOnlySpan<char> paragraph, int offset, int start, int end, IFontMetrics font, float size, float width, List<TextLine> into)
    {
        while (true)
        {
            var span = paragraph[start..end];
            var w = font.MeasureWidth(span, size);
            // A single character is accepted even when wider than the box, which ends the loop in
            // very narrow boxes.
            if (w <= width || span.Length <= 1)
            {
                into.Add(new TextLine(span.ToString(), 0, 0, w, offset + start, span.Length));
                return;
            }
            var fit = FitPrefix(span, font, size, width);
            into.Add(new TextLine(span[..fit].ToString(), 0, 0, font.MeasureWidth(span[..fit], size), offset + start, fit));
            start += fit;
        }
    }

    /// <summary>The longest prefix no wider than <paramref name="width"/>, at least one character.</summary>
    private static int FitPrefix(ReadOnlySpan<char> span, IFontMetrics font, float size, float width)
    {
        var total = 0f;
        for (var i = 0; i < span.Length; i++)
        {
            // With advances of 10 and width 25 the total passes the limit at index 2, so 2
            // characters fit. The minimum of 1 makes Emit's start move on.
            total += font.Advance(span[i], size);
            if (total > width)
                return Math.Max(1, i);
        }
        return span.Length;
    }

    private static TextLine WithEllipsis(TextLine line, IFontMetrics font, float size, float width, bool alwaysAdd)
    {
        var mark = font.HasGlyph(Ellipsis[0]) ? Ellipsis : AsciiEllipsis;
        var text = line.text.TrimEnd();
        // Trailing spaces alone can make a line too wide; if the trimmed text fits, the line is
        // returned as it was.
        if (!alwaysAdd && font.MeasureWidth(text, size) <= width)
            return line;
        var markWidth = font.MeasureWidth(mark, size);
        var keep = text.Length;
        // With 10 units per character, a mark of 10 and width 45, "abcdef" is cut to 3 characters
        // (30 + 10). At 0 the mark stands alone, even if it is too wide.
        while (keep > 0 && font.MeasureWidth(text.AsSpan(0, keep), size) + markWidth > width)
            keep--;
        var shown = text[..keep].TrimEnd() + mark;
        // The source length counts kept source characters and leaves out the mark, so it can
        // differ from the length of the shown text.
        return line with { text = shown, width = font.MeasureWidth(shown, size), sourceLength = keep };
    }
}
