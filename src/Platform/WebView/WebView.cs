using System.Numerics;
using System.Text.RegularExpressions;
using AngleSharp.Html.Parser;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.WebView;

/// <summary>
/// The in-app web view stand-in: one HTML page, parsed with AngleSharp and laid out by
/// <see cref="HtmlLayouter"/>, drawn on a canvas of its own above all app UI, inside a frame that
/// follows a UI element's rectangle when asked to (<see cref="UpdateFrame"/>). It shows and hides
/// with a fade, scrolls vertically when allowed, and opens tapped links in the system browser.
/// Pictures are read from the file the app resolves their address to.
/// </summary>
public sealed partial class WebView : Behaviour
{
    /// <summary>Above the app's screens, popups (900) and overlays, below the platform's own dialogs.</summary>
    public const int SORTING_ORDER = 1500;

    public const float DefaultFadeSeconds = 0.4f;

    /// <summary>View units per CSS pixel: a phone of 360 CSS pixels across is 540 units wide.</summary>
    public const float Density = 1.5f;

    private static readonly HtmlParser s_Parser = new();

    private Canvas m_Canvas = null!;
    private CanvasGroup m_Group = null!;
    private Image m_Frame = null!;
    private ScrollRect m_Scroll = null!;
    private RectTransform m_Content = null!;
    private WebViewPage m_Page = null!;
    private UiBehaviour? m_Follow;
    private float m_FadeFrom;
    private float m_FadeTo;
    private float m_FadeTime;
    private float m_FadeDuration;

    /// <summary>Setting: the frame's background (the page is drawn over it).</summary>
    public Color32 backgroundColor
    {
        get => m_Frame.color;
        set => m_Frame.color = value;
    }

    /// <summary>Setting: vertical scrolling; the view never scrolls sideways (pages are wrapped to its width).</summary>
    public bool verticalScrollBarEnabled
    {
        get => m_Scroll.vertical;
        set => m_Scroll.vertical = value;
    }

    public bool horizontalScrollBarEnabled { get; set; }

    // The stand-in has no resize handles, zoom, back button or toolbar; these record what the app asked for.
    public bool userResizable { get; set; }
    public bool zoomEnabled { get; set; }
    public bool backButtonEnabled { get; set; }
    public bool toolbarShown { get; set; }

    /// <summary>Platform reference: where tapped links are opened.</summary>
    public IUrlOpener? urlOpener { get; set; }

    /// <summary>Maps a picture's address to its file on the device; null when it has none.</summary>
    public Func<string, string?>? resolveImage { get; set; }

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool isShowing { get; private set; }

    /// <summary>The current opacity (0 hidden, 1 shown).</summary>
    public float alpha => m_Group.alpha;

    /// <summary>The page last loaded, as given.</summary>
    public string html { get; private set; } = "";

    /// <summary>The page's layout for the current frame width; null before the first load.</summary>
    public HtmlPageLayout? layout => m_Page.layout;

    /// <summary>The frame on the screen (pixels, y down).</summary>
    public Rect frame => m_Frame.screenRect;

    public RectTransform content => m_Content;

    public ScrollRect scroll => m_Scroll;

    protected override void Awake()
    {
        var root = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        m_Canvas = gameObject.AddComponent<Canvas>();
        m_Canvas.sortingOrder = SORTING_ORDER;
        m_Group = gameObject.AddComponent<CanvasGroup>();
        m_Group.alpha = 0f;
        m_Group.blocksRaycasts = false;

        m_Frame = UiFactory.CreateImage(root, "WebViewFrame", new Color32(255, 255, 255, 0));
        m_Frame.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        m_Frame.rectTransform.pivot = new Vector2(0, 1);
        m_Frame.gameObject.AddComponent<RectMask2D>();
        m_Content = UiFactory.CreateRect(m_Frame.rectTransform, "WebViewContent");
        m_Content.anchorMin = new Vector2(0, 1);
        m_Content.anchorMax = new Vector2(0, 1);
        m_Content.pivot = new Vector2(0, 1);
        m_Content.anchoredPosition = Vector2.Zero;
        m_Scroll = m_Frame.gameObject.AddComponent<ScrollRect>();
        m_Scroll.viewport = m_Frame.rectTransform;
        m_Scroll.content = m_Content;
        m_Scroll.horizontal = false;
        m_Scroll.movementType = ScrollRect.MovementType.Clamped;
        m_Page = new WebViewPage(this, m_Content);
        m_Frame.gameObject.SetActive(false);
    }

    protected override void OnDestroy() => m_Page.Dispose();

    /// <summary>Loads a page; the same page at the same width keeps its elements and scroll position.</summary>
    public void LoadHTML(string page, string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (page == html && m_Page.document is not null)
        {
            return;
        }
        html = page;
        m_Page.Load(s_Parser.ParseDocument(page), BodyFontSize(page));
        m_Scroll.verticalNormalizedPosition = 1f;
        m_Page.Build(m_Frame.rectTransform.sizeDelta.X);
    }

    /// <summary>The frame follows this element's rectangle at every <see cref="UpdateFrame"/>; null keeps it where it is.</summary>
    public void SetFrameFollow(UiBehaviour? target) => m_Follow = target;

    /// <summary>Moves the frame onto the followed element's rectangle and lays the page out again when its width changed.</summary>
    public void UpdateFrame()
    {
        if (m_Follow is not { IsDestroyed: false } target)
        {
            return;
        }
        var rect = target.screenRect;
        var frameRect = m_Frame.rectTransform;
        frameRect.anchoredPosition = new Vector2(rect.x, -rect.y);
        if (frameRect.sizeDelta != new Vector2(rect.width, rect.height))
        {
            var widthChanged = Math.Abs(frameRect.sizeDelta.X - rect.width) > 0.5f;
            frameRect.sizeDelta = new Vector2(rect.width, rect.height);
            if (widthChanged)
            {
                m_Page.Build(rect.width);
            }
        }
    }

    /// <summary>Fades the view in over <paramref name="seconds"/> (at once for 0).</summary>
    public void Show(float seconds = DefaultFadeSeconds)
    {
        isShowing = true;
        m_Frame.gameObject.SetActive(true);
        m_Group.blocksRaycasts = true;
        FadeTo(1f, seconds);
    }

    /// <summary>Fades the view out; once faded it takes no taps and draws nothing.</summary>
    public void Hide(float seconds = DefaultFadeSeconds)
    {
        isShowing = false;
        m_Group.blocksRaycasts = false;
        FadeTo(0f, seconds);
    }

    protected override void Update()
    {
        if (m_FadeDuration > 0f)
        {
            m_FadeTime += Engine.Time.unscaledDeltaTime;
            var t = Math.Clamp(m_FadeTime / m_FadeDuration, 0f, 1f);
            m_Group.alpha = m_FadeFrom + (m_FadeTo - m_FadeFrom) * t;
            if (t >= 1f)
            {
                m_FadeDuration = 0f;
                EndFade();
            }
        }
        m_Page.Update();
    }

    private void FadeTo(float target, float seconds)
    {
        m_FadeFrom = m_Group.alpha;
        m_FadeTo = target;
        m_FadeTime = 0f;
        m_FadeDuration = seconds;
        if (seconds <= 0f)
        {
            m_Group.alpha = target;
            EndFade();
        }
    }

    private void EndFade()
    {
        if (m_FadeTo <= 0f)
        {
            m_Frame.gameObject.SetActive(false);
        }
    }

    /// <summary>The body font size of the page's style sheet in view units (11pt by default).</summary>
    private static float BodyFontSize(string page)
    {
        var match = BodyFontSizePattern().Match(page);
        var cssPixels = 11f * 4f / 3f;
        if (match.Success && float.TryParse(match.Groups[1].Value, System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0)
        {
            cssPixels = match.Groups[2].Value == "pt" ? value * 4f / 3f : value;
        }
        return cssPixels * Density;
    }

    [GeneratedRegex(@"body\s*\{[^}]*font-size\s*:\s*([\d.]+)\s*(pt|px)", RegexOptions.IgnoreCase)]
    private static partial Regex BodyFontSizePattern();
}
