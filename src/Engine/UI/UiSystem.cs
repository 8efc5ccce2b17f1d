using System.Numerics;
using System.Runtime.CompilerServices;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.Rendering;

namespace CityWalk.Engine.UI;

/// <summary>
/// The UI of one engine: its canvases, the screen they lay out against, the font that measures
/// text, the per-frame layout and draw pass and the hit test. Made on first use; every engine has
/// its own, so tests that start from a fresh engine start from a fresh UI.
/// </summary>
/// <remarks>
/// The draw pass runs at the engine's render step: it lays out every canvas (sort order, then
/// creation order) and records the frame's commands in <see cref="drawList"/>. A renderer that
/// implements <see cref="IUiDrawListSink"/> is handed the list right after it is built; the
/// headless renderer is not, and tests read <see cref="drawList"/> instead.
/// </remarks>
public sealed class UiSystem
{
    /// <summary>The tag that keeps an element from counting in <see cref="IsPointerOverUI"/>.</summary>
    public const string IgnoreRaycastTag = "Ignore Raycast";

    private static readonly ConditionalWeakTable<GameEngine, UiSystem> s_Systems = new();

    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Sorted = new();
    private readonly UiLayoutPass m_Pass;
    private IFontMetrics? m_Font;
    private int m_LaidOutFrame = -1;

    private UiSystem(GameEngine engine)
    {
        Engine = engine;
        m_Pass = new UiLayoutPass(this);
        engine.render.AddListener(OnRender);
    }

    public static UiSystem For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_Systems.GetValue(engine, static e => new UiSystem(e));
    }

    public GameEngine Engine { get; }

    /// <summary>When set, the screen size is read from it (the simulated phone); otherwise <see cref="screenSize"/> holds.</summary>
    public IScreen? screen { get; set; }

    private Vector2 m_ScreenSize = new(1080, 1920);

    /// <summary>Pixels of the phone screen that screen-space canvases fill.</summary>
    public Vector2 screenSize
    {
        get => screen is { } s ? new Vector2(s.width, s.height) : m_ScreenSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The screen size must be positive in both directions.");
            m_ScreenSize = value;
        }
    }

    /// <summary>Measures every text; by default the UI's TrueType font, or the fixed-width stand-in when none is installed.</summary>
    public IFontMetrics font
    {
        get => m_Font ??= LoadFont();
        set => m_Font = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>What the last render step drew, back to front.</summary>
    public UiDrawList drawList { get; } = new();

    /// <summary>The event system that routes input, if one is enabled.</summary>
    public EventSystem? eventSystem { get; internal set; }

    /// <summary>Root canvases in draw order (back to front), as of the last layout.</summary>
    public IReadOnlyList<Canvas> canvases => m_Sorted;

    /// <summary>Lays out every canvas now, without drawing (the hit test uses the result).</summary>
    public void UpdateLayout()
    {
        m_Pass.Run(SortCanvases(), null);
        m_LaidOutFrame = Engine.Time.frameCount;
    }

    /// <summary>Lays out and records the draw list now; the render step calls this every frame.</summary>
    public UiDrawList BuildDrawList()
    {
        drawList.Clear();
        m_Pass.Run(SortCanvases(), drawList);
        m_LaidOutFrame = Engine.Time.frameCount;
        return drawList;
    }

    /// <summary>Lays out unless that already happened in this frame.</summary>
    public void EnsureLayout()
    {
        if (m_LaidOutFrame != Engine.Time.frameCount)
            UpdateLayout();
    }

    /// <summary>Every raycast target under <paramref name="screenPoint"/>, front to back.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var c = m_Sorted.Count - 1; c >= 0; c--)
        {
            var graphics = m_Sorted[c].m_Graphics;
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var graphic = graphics[i];
                if (graphic.HitTest(screenPoint))
                    results.Add(graphic);
            }
        }
    }

    /// <summary>The topmost raycast target under <paramref name="screenPoint"/>, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var c = m_Sorted.Count - 1; c >= 0; c--)
        {
            var graphics = m_Sorted[c].m_Graphics;
            for (var i = graphics.Count - 1; i >= 0; i--)
                if (graphics[i].HitTest(screenPoint))
                    return graphics[i];
        }
        return null;
    }

    /// <summary>
    /// True when some UI element under <paramref name="screenPoint"/> is not tagged
    /// <paramref name="ignoreTag"/>; the AR view asks this before treating a touch as a world tap.
    /// </summary>
    public bool IsPointerOverUI(Vector2 screenPoint, string ignoreTag = IgnoreRaycastTag)
    {
        EnsureLayout();
        for (var c = m_Sorted.Count - 1; c >= 0; c--)
        {
            var graphics = m_Sorted[c].m_Graphics;
            for (var i = graphics.Count - 1; i >= 0; i--)
                if (graphics[i].HitTest(screenPoint) && !graphics[i].gameObject.CompareTag(ignoreTag))
                    return true;
        }
        return false;
    }

    /// <summary>The same at the engine's current pointer position.</summary>
    public bool IsPointerOverUI(string ignoreTag = IgnoreRaycastTag) => IsPointerOverUI(Engine.Input.pointerPosition, ignoreTag);

    internal void Register(Canvas canvas)
    {
        if (!m_Canvases.Contains(canvas))
            m_Canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        m_Canvases.Remove(canvas);
        m_Sorted.Remove(canvas);
        canvas.m_Graphics.Clear();
    }

    private List<Canvas> SortCanvases()
    {
        m_Sorted.Clear();
        foreach (var canvas in m_Canvases)
            if (canvas.isRootCanvas)
                m_Sorted.Add(canvas);
        // A stable sort keeps creation order between canvases of equal sort order.
        for (var i = 1; i < m_Sorted.Count; i++)
        {
            var item = m_Sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(m_Sorted[j], item) > 0)
            {
                m_Sorted[j + 1] = m_Sorted[j];
                j--;
            }
            m_Sorted[j + 1] = item;
        }
        return m_Sorted;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var bySort = a.sortingOrder.CompareTo(b.sortingOrder);
        return bySort != 0 ? bySort : a.m_Sequence.CompareTo(b.m_Sequence);
    }

    private void OnRender(IRenderer renderer)
    {
        BuildDrawList();
        if (renderer is IUiDrawListSink sink)
            sink.SubmitUi(drawList);
    }

    // Finding the font asks fontconfig, which is slow; the answer does not change during a run.
    private static readonly Lazy<string?> s_FontPath = new(FontLocator.FindUiFont);

    private IFontMetrics LoadFont()
    {
        var path = s_FontPath.Value;
        if (path is not null)
        {
            try
            {
                return TrueTypeFontMetrics.Load(path);
            }
            catch (InvalidDataException e)
            {
                Engine.Log.LogWarning($"{UiFontMetrics.MissingFontWarning} ({e.Message})");
                return new FixedWidthFontMetrics();
            }
        }
        Engine.Log.LogWarning(UiFontMetrics.MissingFontWarning);
        return new FixedWidthFontMetrics();
    }
}
