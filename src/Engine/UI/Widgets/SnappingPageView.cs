using System.Numerics;
using CityWalk.Engine.Events;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// Horizontal pages (the active children of the sibling <see cref="ScrollRect"/>'s content), each as
/// wide as the viewport. After a drag the view snaps to the nearest page, or to the next one in the
/// direction of a fling; dots under <see cref="pagination"/> mark the current page.
/// </summary>
public sealed class SnappingPageView : UiBehaviour
{
    private ScrollRect? m_Scroll;
    private int m_Current;
    private int m_DragStartPage;
    private int m_Target = -1;
    // Where the content was during the drag, to measure the release speed over the last moments.
    private readonly List<(double time, float x)> m_Samples = new();
    private const double SampleWindow = 0.1;
    private bool m_Dragging;
    private float m_LaidOutWidth = -1;
    private int m_LaidOutCount = -1;
    private RectTransform? m_LaidOutPagination;

    /// <summary>Holds one indicator dot per page.</summary>
    public RectTransform? pagination { get; set; }

    public Color32 indicatorColor { get; set; } = new(200, 200, 200);

    public Color32 activeIndicatorColor { get; set; } = new(60, 60, 60);

    public float indicatorSize { get; set; } = 20f;

    /// <summary>Fraction of the remaining distance covered per second is 1 − e^(−snapSpeed).</summary>
    public float snapSpeed { get; set; } = 14f;

    /// <summary>Release speed (local units per second) above which the view moves on a page in the fling's direction.</summary>
    public float flingThreshold { get; set; } = 500f;

    /// <summary>Go back to the first page each time the view is enabled.</summary>
    public bool restartOnEnable { get; set; }

    public int currentPage => m_Current;

    public int pageCount => Pages().Count;

    public bool isSnapping => m_Target >= 0;

    public EngineEvent<int> onPageChanged { get; } = new();

    private ScrollRect Scroll => m_Scroll ??= GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException($"The page view '{name}' needs a ScrollRect on the same object; add one with a content.");

    /// <summary>Shows <paramref name="page"/> (clamped to the pages there are), gliding there unless asked not to.</summary>
    public void GoTo(int page, bool animate = true)
    {
        var count = pageCount;
        if (count == 0)
            return;
        page = Math.Clamp(page, 0, count - 1);
        SetCurrent(page);
        if (animate)
        {
            m_Target = page;
        }
        else
        {
            m_Target = -1;
            SetContentX(-page * PageWidth());
        }
    }

    public void NextPage() => GoTo(m_Current + 1);

    public void PreviousPage() => GoTo(m_Current - 1);

    /// <summary>Sizes and places the pages and rebuilds the dots; call after adding or removing pages.</summary>
    public void UpdateLayout()
    {
        var pages = Pages();
        var width = PageWidth();
        var content = Scroll.content;
        if (content is null)
            return;
        m_LaidOutWidth = width;
        m_LaidOutCount = pages.Count;
        m_LaidOutPagination = pagination;
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(pages.Count * width, 0);
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            page.anchorMin = new Vector2(0, 0);
            page.anchorMax = new Vector2(0, 1);
            page.pivot = new Vector2(0, 0.5f);
            page.sizeDelta = new Vector2(width, 0);
            page.anchoredPosition = new Vector2(i * width, 0);
        }
        if (m_Current >= pages.Count)
            m_Current = Math.Max(0, pages.Count - 1);
        RebuildIndicators(pages.Count);
        if (!m_Dragging && m_Target < 0)
            SetContentX(-m_Current * width);
    }

    /// <summary>Removes every indicator dot.</summary>
    public void ClearIndicators()
    {
        if (pagination is null)
            return;
        for (var i = pagination.childCount - 1; i >= 0; i--)
        {
            var dot = pagination.GetChild(i).gameObject;
            dot.SetActive(false);
            dot.transform.SetParent(null, false);
            Destroy(dot);
        }
    }

    protected override void Awake()
    {
        Scroll.horizontal = true;
        Scroll.vertical = false;
        Scroll.inertia = false;
        Scroll.onBeginDrag.AddListener(BeginDrag);
        Scroll.onEndDrag.AddListener(EndDrag);
    }

    protected override void OnEnable()
    {
        if (restartOnEnable)
            m_Current = 0;
        m_Target = -1;
        UpdateLayout();
    }

    protected override void OnDestroy()
    {
        if (m_Scroll is { IsDestroyed: false })
        {
            m_Scroll.onBeginDrag.RemoveListener(BeginDrag);
            m_Scroll.onEndDrag.RemoveListener(EndDrag);
        }
    }

    protected override void LateUpdate()
    {
        var content = Scroll.content;
        if (content is null)
            return;
        // Pages added by code, or a viewport resized by the canvas, need placing again.
        if (PageWidth() != m_LaidOutWidth || pageCount != m_LaidOutCount || !ReferenceEquals(pagination, m_LaidOutPagination))
            UpdateLayout();
        var dt = Time.unscaledDeltaTime;
        var x = content.anchoredPosition.X;
        if (m_Dragging)
            Sample(x);
        if (m_Target < 0 || dt <= 0)
            return;
        var goal = -m_Target * PageWidth();
        var next = x + (goal - x) * (1 - MathF.Exp(-snapSpeed * dt));
        if (MathF.Abs(goal - next) < 0.5f)
        {
            next = goal;
            m_Target = -1;
        }
        SetContentX(next);
    }

    private void BeginDrag()
    {
        m_Dragging = true;
        m_Target = -1;
        m_DragStartPage = m_Current;
        m_Samples.Clear();
        Sample(Scroll.content?.anchoredPosition.X ?? 0);
    }

    private void Sample(float x)
    {
        var now = Time.unscaledTimeAsDouble;
        m_Samples.Add((now, x));
        while (m_Samples.Count > 2 && now - m_Samples[1].time > SampleWindow)
            m_Samples.RemoveAt(0);
    }

    private float ReleaseVelocity()
    {
        if (m_Samples.Count < 2)
            return 0;
        var (t0, x0) = m_Samples[0];
        var (t1, x1) = m_Samples[^1];
        // Events of one frame share its time; a whole frame is the shortest span there is.
        var span = Math.Max(t1 - t0, Time.unscaledDeltaTime);
        return span > 0 ? (float)((x1 - x0) / span) : 0;
    }

    private void EndDrag()
    {
        m_Dragging = false;
        var count = pageCount;
        if (count == 0 || Scroll.content is null)
            return;
        var width = PageWidth();
        Sample(Scroll.content.anchoredPosition.X);
        var velocity = ReleaseVelocity();
        int target;
        if (MathF.Abs(velocity) > flingThreshold)
            target = m_DragStartPage + (velocity < 0 ? 1 : -1);
        else
            target = (int)MathF.Round(-Scroll.content.anchoredPosition.X / MathF.Max(1, width));
        GoTo(target);
    }

    private void SetCurrent(int page)
    {
        if (page == m_Current)
            return;
        m_Current = page;
        PaintIndicators();
        onPageChanged.Invoke(page, Engine, "onPageChanged listener");
    }

    private List<RectTransform> Pages()
    {
        var pages = new List<RectTransform>();
        if (Scroll.content is not { } content)
            return pages;
        for (var i = 0; i < content.childCount; i++)
            if (content.GetChild(i) is RectTransform page && page.gameObject.activeSelf)
                pages.Add(page);
        return pages;
    }

    private float PageWidth() => (Scroll.viewport ?? rectTransform).rect.width;

    private void SetContentX(float x)
    {
        var content = Scroll.content!;
        content.anchoredPosition = content.anchoredPosition with { X = x };
    }

    private void RebuildIndicators(int count)
    {
        if (pagination is null)
            return;
        if (pagination.GetComponent<HorizontalLayoutGroup>() is null)
        {
            var row = pagination.gameObject.AddComponent<HorizontalLayoutGroup>();
            row.childAlignment = TextAnchor.MiddleCenter;
            row.spacing = indicatorSize / 2;
            row.childControlWidth = false;
            row.childControlHeight = false;
        }
        var dots = 0;
        for (var i = 0; i < pagination.childCount; i++)
            if (pagination.GetChild(i).gameObject.activeSelf)
                dots++;
        if (dots != count)
        {
            ClearIndicators();
            for (var i = 0; i < count; i++)
            {
                var dot = UiFactory.CreateImage(pagination, $"Indicator {i}", indicatorColor, new Vector2(indicatorSize, indicatorSize));
                dot.cornerRadius = indicatorSize / 2;
                dot.raycastTarget = false;
            }
        }
        PaintIndicators();
    }

    private void PaintIndicators()
    {
        if (pagination is null)
            return;
        var index = 0;
        for (var i = 0; i < pagination.childCount; i++)
        {
            var child = pagination.GetChild(i);
            if (!child.gameObject.activeSelf || child.GetComponent<Image>() is not { } dot)
                continue;
            dot.color = index == m_Current ? activeIndicatorColor : indicatorColor;
            index++;
        }
    }
}
