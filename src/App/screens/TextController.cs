using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.WebView;
using Generics.Events;

/// <summary>
/// Shows HTML in a text element: as plain text when asked to, otherwise in the one shared in-app
/// web view, laid over this element while it is on screen. The view belongs to the element that
/// came into view last; it hides while a popup, a tutorial or (unless <see cref="m_BlockedByMenu"/>
/// is off) the side menu covers the screen, because it is drawn above all other UI.
/// </summary>
public class TextController : Behaviour
{
    public const string WEB_VIEW_HOST = "WebViewHost";

    public const string HTML_CONTENT = "HTML_CONTENT";

    /// <summary>The page every text is shown in (the same for both phone platforms).</summary>
    public const string m_HTMLTemplate =
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\">"
        + "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1.0\">"
        + "<style>body{ font-size: 11pt; font-family: Helvetica, sans-serif; }</style>"
        + "</head><body>" + HTML_CONTENT + "</body></html>";

    public const string m_HTMLAndroidTemplate = m_HTMLTemplate;

    private static readonly EngineLocal<GameObject?> s_WebViewHost = new();
    private static readonly EngineLocal<WebView?> s_WebView = new();

    /// <summary>Setting: the view also hides while the side menu is open.</summary>
    public bool m_BlockedByMenu = true;

    /// <summary>Platform reference: where tapped links open (the system browser).</summary>
    public IUrlOpener? urlOpener;

    /// <summary>Maps a picture address of the HTML to its cached file.</summary>
    public Func<string, string?>? resolveImage;

    public Text? m_TextComponent;
    public string m_HTMLInput = "";
    public Camera? m_Camera;
    public bool m_Showing;
    public bool m_WasVisible;
    public bool m_CurrentlyBlockedByMenu;

    private BoolResponseEvent? m_OverlayEvent;
    private BoolResponseEvent? m_TutorialEvent;
    private BoolResponseEvent? m_MenuEvent;

    /// <summary>The host object of the shared view, while it exists in this engine.</summary>
    public static GameObject? m_WebViewHost => s_WebViewHost.Value is { IsDestroyed: false } host ? host : null;

    /// <summary>The one shared web view; null until the first <see cref="SetText"/>.</summary>
    public static WebView? m_WebView => s_WebView.Value is { IsDestroyed: false } view ? view : null;

    /// <summary>The shared view of this component's engine.</summary>
    private WebView? View => s_WebView[Engine] is { IsDestroyed: false } view ? view : null;

    protected override void Start()
    {
        EnsureHost();
        m_OverlayEvent = BlockingOverlayController.m_OnShowOverlay;
        m_OverlayEvent.AddListener(OnBlockingOverlay);
        m_TutorialEvent = TutorialController.m_OnShowingTutorial;
        m_TutorialEvent.AddListener(OnBlockingOverlay);
        if (m_BlockedByMenu)
        {
            m_MenuEvent = MenuPanelController.m_OnMenuBlocking;
            m_MenuEvent.AddListener(OnBlockingOverlayMenu);
        }
    }

    /// <summary>Shows <paramref name="input"/> here: stripped into the text component, or in the web view.</summary>
    public void SetText(string input, bool allowScroll, bool ignoreWebview)
    {
        ArgumentNullException.ThrowIfNull(input);
        m_Camera = Engine.FindWithTag(MapController.TRANSITION_CAMERA_TAG)?.GetComponent<Camera>();
        m_TextComponent = GetComponent<Text>();
        m_HTMLInput = input;
        if (ignoreWebview)
        {
            if (m_TextComponent is null)
            {
                Debug.LogWarning("No component to set text to.");
                return;
            }
            m_TextComponent.text = input.StripHtml();
            return;
        }
        var view = View ?? CreateWebView(allowScroll);
        m_Showing = true;
        view.SetFrameFollow(m_TextComponent);
        view.LoadHTML(Page(input), "");
        if (m_TextComponent is not null)
        {
            m_TextComponent.enabled = false;
        }
    }

    /// <summary>The page shown for an HTML fragment.</summary>
    public static string Page(string html) => m_HTMLTemplate.Replace(HTML_CONTENT, html);

    protected override void Update()
    {
        if (m_Camera is null || View is not { } view)
        {
            return;
        }
        var visible = IsOnScreen();
        if (visible && !m_WasVisible)
        {
            m_WasVisible = true;
            Attach(view);
            view.Show();
            m_Showing = true;
            view.UpdateFrame();
        }
        else if (visible)
        {
            view.UpdateFrame();
        }
        else if (m_WasVisible)
        {
            m_Showing = false;
            m_WasVisible = false;
            view.UpdateFrame();
            view.Hide();
        }
    }

    public void OnBlockingOverlay(bool blocked)
    {
        if (!m_WasVisible || View is not { } view)
        {
            return;
        }
        if (blocked)
        {
            view.Hide();
        }
        else if (!m_CurrentlyBlockedByMenu)
        {
            view.Show();
            Attach(view);
            view.UpdateFrame();
        }
    }

    public void OnBlockingOverlayMenu(bool blocked)
    {
        if (!m_WasVisible || View is not { } view)
        {
            return;
        }
        if (blocked)
        {
            view.Hide();
            m_CurrentlyBlockedByMenu = true;
        }
        else
        {
            m_CurrentlyBlockedByMenu = false;
            view.Show();
            Attach(view);
            view.UpdateFrame();
        }
    }

    protected override void OnDisable()
    {
        if (m_WasVisible && View is { } view)
        {
            m_Showing = false;
            m_WasVisible = false;
            view.Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (View is { } view)
        {
            Engine.Destroy(view);
            s_WebView[Engine] = null;
        }
        m_OverlayEvent?.RemoveListener(OnBlockingOverlay);
        m_TutorialEvent?.RemoveListener(OnBlockingOverlay);
        m_MenuEvent?.RemoveListener(OnBlockingOverlayMenu);
    }

    private void Attach(WebView view)
    {
        view.SetFrameFollow(m_TextComponent);
        view.LoadHTML(Page(m_HTMLInput), "");
    }

    /// <summary>At least one corner of this element lies on the screen.</summary>
    private bool IsOnScreen()
    {
        if (m_TextComponent is not { } text)
        {
            return false;
        }
        var rect = text.screenRect;
        var screen = UiSystem.For(Engine).screenSize;
        return Inside(rect.xMin, rect.yMin) || Inside(rect.xMax, rect.yMin) || Inside(rect.xMin, rect.yMax) || Inside(rect.xMax, rect.yMax);

        bool Inside(float x, float y) => x >= 0 && x <= screen.X && y >= 0 && y <= screen.Y && rect.width > 0 && rect.height > 0;
    }

    private void EnsureHost()
    {
        if (s_WebViewHost[Engine] is not { IsDestroyed: false })
        {
            s_WebViewHost[Engine] = new GameObject(Engine.SceneManager.persistentScene, WEB_VIEW_HOST);
            s_WebView[Engine] = null;
        }
    }

    private WebView CreateWebView(bool allowScroll)
    {
        EnsureHost();
        var view = s_WebViewHost[Engine]!.AddComponent<WebView>();
        view.backgroundColor = new Color32(255, 255, 255, 0);
        view.userResizable = false;
        view.zoomEnabled = false;
        view.backButtonEnabled = false;
        view.verticalScrollBarEnabled = allowScroll;
        view.horizontalScrollBarEnabled = false;
        view.toolbarShown = false;
        view.urlOpener = urlOpener;
        view.resolveImage = resolveImage;
        s_WebView[Engine] = view;
        return view;
    }
}
