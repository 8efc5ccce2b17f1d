/*
 * Drives a vertical scroll list by simulated drags, wheel turns and code, and checks where its
 * content ends up. The tests build the same list through one helper, which picks the movement type
 * and inertia, then act through the fixture's driver and read the content's anchored position.
 * That position grows from 0 at the top to 600 at the bottom, while the normalized position runs
 * the other way, from 1 to 0.
 */
using System.Numerics;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scroll state carries over.
    /// </summary>
    private readonly UiFixture m_Ui = new();

    /// <summary>A 200×400 view at the top-left with 20 rows of 50 (content 1000 high, 600 hidden).</summary>
    private ScrollRect List(ScrollRect.MovementType movement = ScrollRect.MovementType.Clamped, bool inertia = false)
    {
        var scroll = UiFactory.CreateScrollView(m_Ui.Root, "List", new Vector2(200, 400));
        scroll.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 400));
        scroll.movementType = movement;
        scroll.inertia = inertia;
        for (var i = 0; i < 20; i++)
        {
            var row = UiFactory.CreateButton(scroll.content!, $"Row{i}", $"Row {i}", new Vector2(200, 50));
            // These heights add up to the content height of 20 × 50 = 1000 on which the expected
            // offsets rest.
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        }
        // Lays out the rows, so that callers start from a list with its final size.
        m_Ui.Driver.Step();
        return scroll;
    }

    [Fact]
    public void DraggingUpMovesTheContentWithTheFingerAndClampsAtTheEnd()
    {
        var scroll = List();
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);

        m_Ui.Driver.Drag("List", new Vector2(0, -150), frames: 10);
        Assert.Equal(150, scroll.content!.anchoredPosition.Y, 1);
        // 150 of the 600 hidden pixels are scrolled away: 1 - 150 / 600 = 0.75.
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);

        m_Ui.Driver.Drag("List", new Vector2(0, -2000), frames: 10);
        Assert.Equal(600, scroll.content.anchoredPosition.Y, 1);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelScrollsBySensitivityAndStopsAtTheTop()
    {
        var scroll = List();
        scroll.scrollSensitivity = 40;

        // Negative notches scroll down: 3 × 40 = 120. The 10 back up would be 400, so the content
        // stops at 0.
        m_Ui.Driver.Wheel("List", -3);
        Assert.Equal(120, scroll.content!.anchoredPosition.Y, 1);

        m_Ui.Driver.Wheel("List", 10);
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void ADragIsNoClickOnTheRowItStartedOn()
    {
        var scroll = List();
        var clicks = 0;
        m_Ui.Engine.Find("Row1")!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        m_Ui.Driver.Drag("Row1", new Vector2(0, -100), frames: 5);
        Assert.Equal(0, clicks);
        Assert.Equal(100, scroll.content!.anchoredPosition.Y, 1);
    }

    [Fact]
    public void ElasticContentSpringsBackAfterBeingPulledPastTheTop()
    {
        var scroll = List(ScrollRect.MovementType.Elastic);

        m_Ui.Driver.Drag("List", new Vector2(0, 200), frames: 5);
        var pulled = scroll.content!.anchoredPosition.Y;
        Assert.InRange(pulled, -200f, -1f);
        // The range above includes -200; this rules out content that follows the finger one to
        // one.
        Assert.True(pulled > -200, "the rubber band gives less than the finger moved");

        m_Ui.Driver.Until(() => MathF.Abs(scroll.content.anchoredPosition.Y) < 0.01f, maxFrames: 120);
    }

    [Fact]
    public void AFlingGlidesOnAndDecelerates()
    {
        var scroll = List(ScrollRect.MovementType.Clamped, inertia: true);

        m_Ui.Driver.Drag("List", new Vector2(0, -100), frames: 3);
        var released = scroll.content!.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 0);

        m_Ui.Driver.Step(10);
        var later = scroll.content.anchoredPosition.Y;
        Assert.True(later > released, $"kept gliding: {released} → {later}");
        // The velocity must reach exactly zero, not just become small, for the wait to end.
        m_Ui.Driver.Until(() => scroll.velocity == Vector2.Zero, maxFrames: 600);
        Assert.InRange(scroll.content.anchoredPosition.Y, later, 600f);
    }

    [Fact]
    public void ScrollToBottomShowsTheLastRow()
    {
        var scroll = List();
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);

        scroll.ScrollToBottom();
        m_Ui.Driver.Step();

        Assert.Equal(600, scroll.content!.anchoredPosition.Y, 1);
        Assert.True(m_Ui.Driver.IsVisible("Row19"));
        // Single also proves that the jump is reported once, not once per frame.
        Assert.Equal(0, Assert.Single(changes).Y, 3);
    }

    [Fact]
    public void RowsOutsideTheViewportAreNotDrawn()
    {
        List();

        var texts = m_Ui.Driver.DrawnTexts();

        Assert.Contains("Row 0", texts);
        Assert.Contains("Row 7", texts);
        // The view shows 400 / 50 = 8 rows, 0 to 7; Row 8 starts exactly on the lower edge.
        Assert.DoesNotContain("Row 8", texts);
    }
}
