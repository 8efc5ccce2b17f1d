/*
 * Checks a page view that scrolls sideways and comes to rest on whole pages. Pages builds the view
 * and runs one frame, so each test starts on page 0 with the layout done; the test then drags or
 * calls GoTo, waits until isSnapping is false and compares the page, the scroll offset and the
 * reported changes.
 */
using System.Numerics;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class PageViewTests
{
    private readonly UiFixture m_Ui = new();
    /// <summary>
    /// Collects the page numbers raised by onPageChanged, in order.
    /// </summary>
    private readonly List<int> m_Changes = new();

    /// <summary>Four 400-wide pages filling the screen.</summary>
    private SnappingPageView Pages()
    {
        var view = UiFactory.CreatePageView(m_Ui.Root, "Tutorial");
        // Filling the 400-wide screen is what makes each page 400 wide, on which the drag
        // distances and offsets below rely.
        view.rectTransform.Stretch();
        var content = view.GetComponent<ScrollRect>()!.content!;
        for (var i = 0; i < 4; i++)
            UiFactory.CreateImage(content, $"Page{i}", Color32.White);
        view.onPageChanged.AddListener(m_Changes.Add);
        m_Ui.Driver.Step();
        return view;
    }

    /// <summary>
    /// The content moves left as pages advance, so page n rests at -400 × n.
    /// </summary>
    private float ContentX(SnappingPageView view) => view.GetComponent<ScrollRect>()!.content!.anchoredPosition.X;

    [Fact]
    public void PagesAreLaidOutSideBySideWithOneDotEach()
    {
        var view = Pages();

        Assert.Equal(4, view.pageCount);
        Assert.Equal(new Rect(400, 0, 400, 800), m_Ui.Engine.Find("Page1")!.GetComponent<Image>()!.screenRect);
        var dots = view.pagination!;
        Assert.Equal(4, dots.childCount);
        Assert.Equal(view.activeIndicatorColor, dots.GetChild(0).GetComponent<Image>()!.color);
        Assert.Equal(view.indicatorColor, dots.GetChild(1).GetComponent<Image>()!.color);
    }

    /// <summary>
    /// 250 of 400 is more than half a page, and 60 frames keep the drag slow, so distance decides
    /// rather than speed.
    /// </summary>
    [Fact]
    public void ASlowDragPastHalfAPageSnapsToTheNextPage()
    {
        var view = Pages();

        m_Ui.Driver.DragAt(new Vector2(350, 400), new Vector2(100, 400), frames: 60);
        m_Ui.Driver.Until(() => !view.isSnapping, maxFrames: 120);

        Assert.Equal(1, view.currentPage);
        Assert.Equal(-400, ContentX(view), 2);
        Assert.Equal([1], m_Changes);
        Assert.Equal(view.activeIndicatorColor, view.pagination!.GetChild(1).GetComponent<Image>()!.color);
    }

    /// <summary>
    /// 100 is less than the 200 of half a page, so the view returns and reports no change.
    /// </summary>
    [Fact]
    public void ASlowShortDragSnapsBack()
    {
        var view = Pages();

        m_Ui.Driver.DragAt(new Vector2(300, 400), new Vector2(200, 400), frames: 60);
        m_Ui.Driver.Until(() => !view.isSnapping, maxFrames: 120);

        Assert.Equal(0, view.currentPage);
        Assert.Equal(0, ContentX(view), 2);
        Assert.Empty(m_Changes);
    }

    [Fact]
    public void AShortFastFlingMovesOnOnePage()
    {
        var view = Pages();
        view.GoTo(2, animate: false);
        // Drops whatever GoTo reported, so that only the fling is counted.
        m_Changes.Clear();

        // Only 80 in distance, but within three frames: speed turns the page. Dragging to the
        // right leads back from page 2 to page 1.
        m_Ui.Driver.DragAt(new Vector2(100, 400), new Vector2(180, 400), frames: 3);
        m_Ui.Driver.Until(() => !view.isSnapping, maxFrames: 120);

        Assert.Equal(1, view.currentPage);
        Assert.Equal([1], m_Changes);
    }

    /// <summary>
    /// Page 9 does not exist and becomes the last one, 3, which rests at -1200.
    /// </summary>
    [Fact]
    public void GoToClampsAndGlidesToThePage()
    {
        var view = Pages();

        view.GoTo(9);
        m_Ui.Driver.Until(() => !view.isSnapping, maxFrames: 120);

        Assert.Equal(3, view.currentPage);
        Assert.Equal(-1200, ContentX(view), 2);
    }

    [Fact]
    public void RestartOnEnableReturnsToTheFirstPageAndClearIndicatorsRemovesTheDots()
    {
        var view = Pages();
        view.restartOnEnable = true;
        view.GoTo(2, animate: false);

        view.gameObject.SetActive(false);
        view.gameObject.SetActive(true);
        // A single frame is enough: the view jumps back to the start instead of gliding there.
        m_Ui.Driver.Step();
        Assert.Equal(0, view.currentPage);
        Assert.Equal(0, ContentX(view), 2);

        view.ClearIndicators();
        // The dots are gone at once, with no frame in between.
        Assert.Equal(0, view.pagination!.childCount);
    }
}
