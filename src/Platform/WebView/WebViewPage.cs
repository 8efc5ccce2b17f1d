/*
 * Turns a parsed HTML page into UI elements inside the scrolled content. Load takes the document,
 * then Build must be called with a positive width before anything shows: it lays the body out,
 * replaces the old elements and starts loading the pictures it lacks. Update is meant for each
 * frame; it collects finished pictures, rebuilds when one has arrived, and lets Cull switch
 * elements on or off by scroll position. The picture dictionaries are touched only by these
 * methods, while the background tasks just decode a file.
 */
using System.Numerics;
using AngleSharp.Dom;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.WebView;

/// <summary>
/// The elements of the web view's page: one text element per laid-out run (bold ones twice, a
/// little apart), a line under links, and a raw image per picture, under the scrolled content.
/// Only elements near the visible part of the frame are active, so a long page costs little per
/// frame. Pictures are decoded off the main thread; a picture whose shape differs from what was
/// assumed lays the page out again.
/// </summary>
internal sealed class WebViewPage : IDisposable
{
    private static readonly Color32 Ink = new(33, 33, 33);
    private static readonly Color32 ItalicInk = new(70, 74, 80);
    private static readonly Color32 LinkInk = new(0, 102, 204);

    private readonly WebView m_View;
    private readonly RectTransform m_Content;
    /// <summary>
    /// Top and bottom are distances down from the top of the content, taken from the layout, so
    /// Cull can compare them with the scroll offset directly.
    /// </summary>
    private readonly List<(UiBehaviour element, float top, float bottom)> m_Elements = new();
    private readonly Dictionary<string, Texture2D> m_Pictures = new();
    private readonly Dictionary<string, Task<Texture2D>> m_Loading = new();
    private readonly HashSet<string> m_Failed = new();
    private float m_Width;
    private float m_FontSize;
    /// <summary>
    /// NaN equals nothing, not even itself, so setting it makes the next Cull run in full whatever
    /// the scroll position is.
    /// </summary>
    private float m_CulledAt = float.NaN;
    private float m_CulledHeight;

    public WebViewPage(WebView view, RectTransform content)
    {
        m_View = view;
        m_Content = content;
    }

    public IDocument? document { get; private set; }

    public HtmlPageLayout? layout { get; private set; }

    public void Load(IDocument page, float fontSize)
    {
        document = page;
        m_FontSize = fontSize;
        ReleasePictures();
        // A zero width makes Build return at once, so a picture finishing in Update can't lay out
        // the new page before Build has been called with a real width.
        m_Width = 0f;
    }

    /// <summary>Lays the page out for <paramref name="width"/> and makes its elements anew.</summary>
    public void Build(float width)
    {
        if (document?.Body is not { } body || width <= 0f)
        {
            return;
        }
        m_Width = width;
        var font = UiSystem.For(m_View.Engine).font;
        layout = HtmlLayouter.Layout(body, width, new HtmlStyle(m_FontSize, m_FontSize * 0.6f), font, AspectOf);
        foreach (var (element, _, _) in m_Elements)
        {
            m_View.Engine.Destroy(element.gameObject);
        }
        m_Elements.Clear();
        foreach (var run in layout.Runs)
        {
            AddRun(run);
        }
        foreach (var picture in layout.Images)
        {
            AddPicture(picture);
        }
        m_Content.sizeDelta = new Vector2(width, layout.Height);
        m_CulledAt = float.NaN;
        Cull();
    }

    /// <summary>Each frame: pictures that finished loading, and which elements are near the visible part.</summary>
    public void Update()
    {
        var relayout = false;
        // ToList takes a snapshot, because the loop removes entries from the same dictionary.
        // Several pictures finishing together cost one new layout, not one each.
        foreach (var (source, task) in m_Loading.Where(l => l.Value.IsCompleted).ToList())
        {
            m_Loading.Remove(source);
            if (!task.IsCompletedSuccessfully)
            {
                m_Failed.Add(source);
                m_View.Debug.LogWarning("The page's picture " + source + " could not be read: " + task.Exception?.InnerException?.Message);
                continue;
            }
            m_Pictures[source] = task.Result;
            relayout = true;
        }
        if (relayout)
        {
            // The rebuild is also what puts a new texture on its element, so it follows any
            // successful load. The offset is put back afterwards to keep the same distance from
            // the page's top; if that moves the content, the Cull below notices.
            var offset = m_Content.anchoredPosition;
            Build(m_Width);
            m_Content.anchoredPosition = offset;
        }
        Cull();
    }

    /// <summary>
    /// Skips the work while neither the offset nor the frame height has changed since the last
    /// pass.
    /// </summary>
    private void Cull()
    {
        var top = m_Content.anchoredPosition.Y;
        var frameHeight = Math.Max(m_View.frame.height, 1f);
        if (top == m_CulledAt && frameHeight == m_CulledHeight)
        {
            return;
        }
        m_CulledAt = top;
        m_CulledHeight = frameHeight;
        // Keeps one frame height of margin on both sides. With an offset of 1000 and a height of
        // 600 the range is 400 to 2200, so an element from 350 to 410 stays active and one
        // starting at 2300 does not.
        var from = top - frameHeight;
        var to = top + frameHeight * 2f;
        foreach (var (element, elementTop, bottom) in m_Elements)
        {
            var near = bottom >= from && elementTop <= to;
            if (element.gameObject.activeSelf != near)
            {
                element.gameObject.SetActive(near);
            }
        }
    }

    private void AddRun(HtmlRun run)
    {
        var color = run.Href is not null ? LinkInk : run.Italic ? ItalicInk : Ink;
        var label = Label(run, run.X, color);
        if (run.Bold)
        {
            // The second copy ignores the pointer, so on a bold link the first label, which
            // carries the HtmlLink, gets the click.
            Label(run, run.X + HtmlLayouter.BoldOffset(run.FontSize), color).raycastTarget = false;
        }
        if (run.Href is { } href)
        {
            label.raycastTarget = true;
            var link = label.gameObject.AddComponent<HtmlLink>();
            link.href = href;
            link.opener = m_View.urlOpener;
            var underline = UiFactory.CreateImage(m_Content, "Underline", LinkInk);
            // The line is a sixteenth of the font size but at least 1 thick: size 32 gives 2, size
            // 12 gives 1. It is listed below with the run's own extent, so it appears and
            // disappears together with its text.
            Place(underline.rectTransform, run.X, run.Y + run.Height * 0.86f, run.Width, Math.Max(1f, run.FontSize / 16f));
            underline.raycastTarget = false;
            m_Elements.Add((underline, run.Y, run.Y + run.Height));
        }
    }

    private Text Label(HtmlRun run, float x, Color32 color)
    {
        var label = UiFactory.CreateText(m_Content, "Run", run.Text, run.FontSize, TextAnchor.UpperLeft);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.color = color;
        Place(label.rectTransform, x, run.Y, run.Width + run.FontSize, run.Height);
        m_Elements.Add((label, run.Y, run.Y + run.Height));
        return label;
    }

    private void AddPicture(HtmlImageBox box)
    {
        var picture = new GameObject("Picture", m_Content).AddComponent<RawImage>();
        picture.raycastTarget = false;
        Place(picture.rectTransform, box.X, box.Y, box.Width, box.Height);
        // A picture not loaded yet shows as a plain coloured box; the rebuild after loading comes
        // back here and finds the texture.
        if (m_Pictures.TryGetValue(box.Source, out var texture))
        {
            picture.texture = texture;
        }
        else
        {
            picture.color = new Color32(236, 240, 241);
            StartLoading(box.Source);
        }
        m_Elements.Add((picture, box.Y, box.Y + box.Height));
    }

    private void StartLoading(string source)
    {
        // Rebuilds ask for the same sources again, and a page may show one twice. A running load
        // is not started a second time, and a failed one is not retried until the next Load clears
        // the list.
        if (m_Loading.ContainsKey(source) || m_Failed.Contains(source))
        {
            return;
        }
        var path = m_View.resolveImage?.Invoke(source);
        if (path is null || !File.Exists(path))
        {
            m_Failed.Add(source);
            return;
        }
        m_Loading[source] = Task.Run(() => Texture2D.FromFile(path));
    }

    /// <summary>
    /// Null tells the layouter that the shape is not known yet. The cast comes before the division,
    /// so 800 by 600 gives 1.33 and not 1.
    /// </summary>
    private float? AspectOf(string source) =>
        m_Pictures.TryGetValue(source, out var texture) ? (float)texture.width / texture.height : null;

    /// <summary>
    /// Pins the element to the content's top left corner. Layout y grows downwards but UI y grows
    /// upwards, hence the minus sign.
    /// </summary>
    private static void Place(RectTransform rect, float x, float y, float width, float height)
    {
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 1);
        rect.anchoredPosition = new Vector2(x, -y);
        rect.sizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// The page owns its decoded textures and disposes of them here. Clearing the failures as well
    /// lets the next page try those sources again.
    /// </summary>
    private void ReleasePictures()
    {
        foreach (var texture in m_Pictures.Values)
        {
            texture.Dispose();
        }
        m_Pictures.Clear();
        m_Failed.Clear();
    }

    public void Dispose() => ReleasePictures();
}
