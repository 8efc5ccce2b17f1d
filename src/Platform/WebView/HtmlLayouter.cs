/*
 * Turns a DOM tree into positioned text runs and picture boxes in one depth-first pass. Layout
 * creates an instance for a single use, walks the nodes and passes the inherited inline style down
 * by value. Words gather in the pending line, and FlushLine turns that line into runs and moves
 * the vertical cursor down. Gaps between blocks and spaces between words are only noted as flags,
 * then paid when the next content arrives, which is how repeated ones collapse. Anything that
 * changes the left edge or places a block must flush the pending line first.
 */
using System.Globalization;
using System.Text;
using AngleSharp.Dom;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.WebView;

/// <summary>
/// Lays out a parsed page for one width: paragraphs and other blocks, headings, bold and italic,
/// ordered and unordered lists, links, line breaks and pictures, with white space collapsed and
/// words wrapped at the right edge. Words of one style on one line form one run. Pure: the same
/// document, width, style and font give the same layout.
/// </summary>
public sealed class HtmlLayouter
{
    /// <summary>
    /// Tags that only need a break before and after. Headings, lists and pictures have their own
    /// branches in WalkElement, and a tag found nowhere is treated as inline.
    /// </summary>
    private static readonly HashSet<string> s_Blocks = new(StringComparer.Ordinal)
    {
        "p", "div", "section", "article", "blockquote", "header", "footer", "main", "aside", "nav", "figure",
        "figcaption", "table", "tr", "pre", "address", "dl", "dt", "dd", "hr",
    };

    /// <summary>
    /// Elements dropped with everything inside them, so their text never reaches the page.
    /// </summary>
    private static readonly HashSet<string> s_Skipped = new(StringComparer.Ordinal) { "script", "style", "head", "title", "template", "noscript" };

    private readonly HtmlStyle m_Style;
    private readonly IFontMetrics m_Font;
    private readonly Func<string, float?> m_AspectOf;
    private readonly float m_Right;
    private readonly List<HtmlRun> m_Runs = new();
    private readonly List<HtmlImageBox> m_Images = new();
    private readonly List<Segment> m_Line = new();
    /// <summary>
    /// Left edge for new lines; lists move it right and back, while the right edge stays fixed.
    /// </summary>
    private float m_Left;
    private float m_Y;
    private float m_X;
    /// <summary>
    /// White space was seen since the last word. It outlives the text node, so "a
    /// &lt;b&gt;b&lt;/b&gt;" keeps its space although the two words come from different nodes.
    /// </summary>
    private bool m_SpacePending;
    /// <summary>
    /// Stays false until a line or picture is placed, so the first block gets no gap above it.
    /// </summary>
    private bool m_PlacedAnything;
    /// <summary>
    /// A flag and not a sum: a closing block followed by an opening one still costs one gap.
    /// </summary>
    private bool m_GapOwed;

    private HtmlLayouter(float width, HtmlStyle style, IFontMetrics font, Func<string, float?>? aspectOf)
    {
        m_Style = style;
        m_Font = font;
        m_AspectOf = aspectOf ?? (_ => null);
        m_Left = style.Padding;
        // Keeps at least one font size of room on a very narrow page: width 20, padding 16 and
        // font size 22 give max(4, 38) = 38.
        m_Right = Math.Max(width - style.Padding, style.Padding + style.FontSize);
        m_Y = style.Padding;
        m_X = m_Left;
    }

    /// <summary>
    /// Lays out the children of <paramref name="root"/> (a page's body). <paramref name="aspectOf"/>
    /// gives a picture's width ÷ height once it is known; until then pictures take 16:9.
    /// </summary>
    public static HtmlPageLayout Layout(INode root, float width, HtmlStyle style, IFontMetrics font, Func<string, float?>? aspectOf = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(style);
        ArgumentNullException.ThrowIfNull(font);
        var layouter = new HtmlLayouter(width, style, font, aspectOf);
        layouter.WalkChildren(root, new Inline(style.FontSize, false, false, null));
        // Text after the last block is still in the pending line; without this flush it would be
        // missing from the runs and the height.
        layouter.FlushLine();
        return new HtmlPageLayout(layouter.m_Runs, layouter.m_Images, layouter.m_Y + style.Padding);
    }

    /// <summary>
    /// Compared by value in Append, where equal styles let neighbouring words share a run; a new
    /// field here also splits runs.
    /// </summary>
    private readonly record struct Inline(float Size, bool Bold, bool Italic, string? Href);

    /// <summary>
    /// A piece of the pending line that can still grow; its x is final, and it gets its y only when
    /// the line is flushed.
    /// </summary>
    private sealed class Segment(float x, float width, StringBuilder text, Inline style, bool closed = false)
    {
        /// <summary>A list marker: it stands apart, so no word joins it.</summary>
        public readonly bool closed = closed;
        public float x = x;
        public float width = width;
        public readonly StringBuilder text = text;
        public readonly Inline style = style;
    }

    private void WalkChildren(INode node, Inline style)
    {
        foreach (var child in node.ChildNodes)
        {
            Walk(child, style);
        }
    }

    private void Walk(INode node, Inline style)
    {
        switch (node)
        {
            case IText text:
                AddText(text.Data, style);
                return;
            case IElement element:
                WalkElement(element, style);
                return;
        }
    }

    private void WalkElement(IElement element, Inline style)
    {
        var tag = element.LocalName;
        if (s_Skipped.Contains(tag))
        {
            return;
        }
        switch (tag)
        {
            case "br":
                // A break after text just ends the line, while one on an empty line adds a blank
                // one: "a<br><br>b" leaves one empty line between a and b.
                if (m_Line.Count == 0)
                {
                    m_Y += LineHeight(style.Size);
                }
                FlushLine();
                return;
            case "img":
                AddImage(element.GetAttribute("src") ?? "");
                return;
            case "b" or "strong":
                WalkChildren(element, style with { Bold = true });
                return;
            case "i" or "em" or "cite" or "var":
                WalkChildren(element, style with { Italic = true });
                return;
            case "a":
                // An anchor without an href keeps the link of an enclosing one.
                WalkChildren(element, style with { Href = element.GetAttribute("href") ?? style.Href });
                return;
            case "ul" or "ol":
                AddList(element, style, ordered: tag == "ol");
                return;
            case "li":
                // Reached for an item that is not a direct child of a list; AddList handles its
                // own items and numbers them.
                AddListItem(element, style, "•");
                return;
        }
        if (tag.Length == 2 && tag[0] == 'h' && tag[1] is >= '1' and <= '6')
        {
            BlockBreak();
            // Scales the page's body size, not the inherited size, so nesting does not multiply:
            // with a body of 20, an h2 is 29.
            WalkChildren(element, style with { Size = m_Style.FontSize * HtmlStyle.HeadingScale(tag[1] - '0'), Bold = true });
            BlockBreak();
            return;
        }
        if (s_Blocks.Contains(tag))
        {
            BlockBreak();
            WalkChildren(element, style);
            BlockBreak();
            return;
        }
        WalkChildren(element, style);
    }

    /// <summary>
    /// Indents add up when lists nest: with font size 20 and padding 16, items start at 48 and
    /// those of an inner list at 80.
    /// </summary>
    private void AddList(IElement list, Inline style, bool ordered)
    {
        BlockBreak();
        var indent = m_Style.FontSize * HtmlStyle.ListIndent;
        m_Left += indent;
        // BlockBreak reset the cursor to the old edge, so it must be moved to the new one by hand.
        m_X = m_Left;
        // A start of "5" numbers the items 5, 6, 7; a missing or unreadable value counts from 1.
        var number = ordered && int.TryParse(list.GetAttribute("start"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var start) ? start : 1;
        foreach (var child in list.ChildNodes)
        {
            if (child is IElement { LocalName: "li" } item)
            {
                AddListItem(item, style, ordered ? number++.ToString(CultureInfo.InvariantCulture) + "." : "•");
            }
            else
            {
                Walk(child, style);
            }
        }
        FlushLine();
        m_Left -= indent;
        m_X = m_Left;
        m_GapOwed = true;
    }

    private void AddListItem(IElement item, Inline style, string marker)
    {
        FlushLine();
        // Inside a link, the marker itself does not become part of that link.
        var markerStyle = style with { Href = null };
        var width = Measure(marker, markerStyle);
        var gap = Measure(" ", markerStyle);
        // The marker hangs left of the text edge by its own width plus a space, but not beyond the
        // page padding: with the edge at 48, width 8 and space 5 it sits at 35. Wrapped lines then
        // align with the edge, not the marker.
        m_Line.Add(new Segment(Math.Max(m_Style.Padding, m_Left - width - gap), width, new StringBuilder(marker), markerStyle, closed: true));
        m_X = m_Left;
        m_SpacePending = false;
        WalkChildren(item, style);
        FlushLine();
    }

    /// <summary>
    /// A picture stands on its own line and fills the width between the edges. An empty source
    /// still ends the current line but places nothing.
    /// </summary>
    private void AddImage(string source)
    {
        FlushLine();
        if (source.Length == 0)
        {
            return;
        }
        if (m_GapOwed && m_PlacedAnything)
        {
            m_Y += m_Style.FontSize * HtmlStyle.BlockGap;
        }
        var width = m_Right - m_Left;
        // An unknown, zero or negative aspect falls back to 16:9, which also keeps the division
        // valid; 400 wide gives 225 high.
        var aspect = m_AspectOf(source) is { } known and > 0 ? known : 16f / 9f;
        var height = width / aspect;
        m_Images.Add(new HtmlImageBox(m_Left, m_Y, width, height, source));
        m_Y += height;
        m_PlacedAnything = true;
        m_GapOwed = true;
    }

    private void AddText(string data, Inline style)
    {
        var word = new StringBuilder();
        foreach (var c in data)
        {
            // A no-break space counts as white space for char.IsWhiteSpace, so it is excluded here
            // and added to the word as a plain space. "10 km" written with one is then measured
            // and wrapped as a single word.
            if (char.IsWhiteSpace(c) && c != '\u00A0')
            {
                if (word.Length > 0)
                {
                    AddWord(word.ToString(), style);
                    word.Clear();
                }
                m_SpacePending = true;
            }
            else
            {
                word.Append(c == '\u00A0' ? ' ' : c);
            }
        }
        if (word.Length > 0)
        {
            AddWord(word.ToString(), style);
        }
    }

    private void AddWord(string word, Inline style)
    {
        var width = Measure(word, style);
        // A space at the start of a line is dropped, so wrapped lines begin flush with the edge.
        var space = m_SpacePending && m_Line.Count > 0 ? Measure(" ", style) : 0f;
        m_SpacePending = false;
        if (m_Line.Count > 0 && m_X + space + width > m_Right)
        {
            FlushLine();
            space = 0f;
        }
        // Only reached with an empty line, since a word that did not fit after others has just
        // been moved down.
        if (m_X + width > m_Right && word.Length > 1)
        {
            // Longer than a whole line: cut it where the line ends.
            var fits = 1;
            while (fits < word.Length && m_X + Measure(word[..(fits + 1)], style) <= m_Right)
            {
                fits++;
            }
            Append(word[..fits], Measure(word[..fits], style), space, style);
            FlushLine();
            AddWord(word[fits..], style);
            return;
        }
        Append(word, width, space, style);
    }

    private void Append(string word, float width, float space, Inline style)
    {
        // The first word of a line pays the owed gap, before the line's y is used by FlushLine.
        if (m_GapOwed && m_PlacedAnything && m_Line.Count == 0)
        {
            m_Y += m_Style.FontSize * HtmlStyle.BlockGap;
        }
        m_GapOwed = false;
        if (m_Line.Count > 0 && !m_Line[^1].closed && m_Line[^1].style == style)
        {
            var last = m_Line[^1];
            if (space > 0)
            {
                last.text.Append(' ');
            }
            last.text.Append(word);
            // Measured from the run's start to the new end, so the space is included: start 16,
            // cursor 56, space 5 and word 30 give 75.
            last.width = m_X + space + width - last.x;
        }
        else
        {
            // Between different styles the space is left as a distance and is in neither run's
            // text.
            m_Line.Add(new Segment(m_X + space, width, new StringBuilder(word), style));
        }
        m_X += space + width;
    }

    /// <summary>
    /// The cursor and the pending space are reset even when the line is empty, but then no height
    /// is used, so calling it repeatedly is harmless.
    /// </summary>
    private void FlushLine()
    {
        m_X = m_Left;
        m_SpacePending = false;
        if (m_Line.Count == 0)
        {
            return;
        }
        // The tallest piece sets the height, and each run of the line gets that same y and height.
        var height = m_Line.Max(s => LineHeight(s.style.Size));
        foreach (var segment in m_Line)
        {
            m_Runs.Add(new HtmlRun(segment.x, m_Y, segment.width, height, segment.text.ToString(), segment.style.Size,
                segment.style.Bold, segment.style.Italic, segment.style.Href));
        }
        m_Line.Clear();
        m_Y += height;
        m_PlacedAnything = true;
    }

    private void BlockBreak()
    {
        FlushLine();
        m_GapOwed = true;
    }

    /// <summary>
    /// Adds 15% to the font's own line height, so 20 becomes 23.
    /// </summary>
    private float LineHeight(float size) => m_Font.LineHeight(size) * 1.15f;

    /// <summary>Bold is drawn twice, a little apart, so it is that much wider.</summary>
    private float Measure(string text, Inline style)
    {
        // Sums advances by code point, so a surrogate pair counts as one character.
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += m_Font.Advance(rune.Value, style.Size);
        }
        return style.Bold ? width + BoldOffset(style.Size) : width;
    }

    /// <summary>
    /// Distance between the two drawings of bold text. It grows with the size but not below 0.6:
    /// size 14 gives 0.6, size 28 gives 1.
    /// </summary>
    public static float BoldOffset(float size) => Math.Max(0.6f, size / 28f);
}
