/*
 * Checks which element a pointer reaches and whether a press turns into a click. Within a canvas
 * later elements cover earlier ones, so the order in which a test creates its boxes matters.
 * Driver.TapAt aims at a point whatever lies there, whereas Driver.Tap looks an element up by name
 * and throws when another one covers it. Click listeners record names or a count, so a click that
 * is missing or lands on the wrong button shows up in the assertion.
 */
using System.Numerics;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with an empty canvas.
    /// </summary>
    private readonly UiFixture m_Ui = new();

    /// <summary>
    /// (100, 100) lies in both buttons and must count for Above alone; (20, 20) is outside Above's
    /// square from 50 to 150 and reaches Below.
    /// </summary>
    [Fact]
    public void AClickReachesTheTopmostButtonOnlyAndStopsThere()
    {
        var clicks = new List<string>();
        var below = m_Ui.ButtonAt("Below", 0, 0, 200, 200);
        var above = m_Ui.ButtonAt("Above", 50, 50, 100, 100);
        below.onClick.AddListener(() => clicks.Add("Below"));
        above.onClick.AddListener(() => clicks.Add("Above"));

        m_Ui.Driver.TapAt(new Vector2(100, 100));
        m_Ui.Driver.TapAt(new Vector2(20, 20));

        Assert.Equal(["Above", "Below"], clicks);
    }

    [Fact]
    public void ALabelInsideAButtonPassesTheClickToTheButton()
    {
        var clicks = 0;
        var button = m_Ui.ButtonAt("OK", 0, 0, 200, 100);
        button.onClick.AddListener(() => clicks++);
        // As a raycast target the label takes the hit in front of the button's graphic, so the
        // click counts only if it is passed up to the parent.
        button.GetComponentInChildren<Text>()!.raycastTarget = true;

        m_Ui.Driver.Tap("OK");

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Both buttons share one rect. While disabled, Above still takes the hit, so neither listener
    /// runs; the second tap shows that only the disabled state held the click back.
    /// </summary>
    [Fact]
    public void ADisabledButtonIgnoresClicksAndDoesNotLetThemThrough()
    {
        var clicks = new List<string>();
        var below = m_Ui.ButtonAt("Below", 0, 0, 200, 200);
        var above = m_Ui.ButtonAt("Above", 0, 0, 200, 200);
        below.onClick.AddListener(() => clicks.Add("Below"));
        above.onClick.AddListener(() => clicks.Add("Above"));
        above.interactable = false;

        m_Ui.Driver.Tap("Above");
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, above.currentSelectionState);

        above.interactable = true;
        m_Ui.Driver.Tap("Above");
        Assert.Equal(["Above"], clicks);
    }

    /// <summary>
    /// Overlay covers Below and Inner is its child. Clearing blocksRaycasts on the group takes both
    /// out of hit testing, so the same point gives first Inner, then Below.
    /// </summary>
    [Fact]
    public void AGroupThatDoesNotBlockRaycastsLetsClicksThroughToWhatIsBehind()
    {
        var clicks = new List<string>();
        var below = m_Ui.ButtonAt("Below", 0, 0, 200, 200);
        below.onClick.AddListener(() => clicks.Add("Below"));
        var overlay = m_Ui.Box("Overlay", 0, 0, 400, 400);
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        var inner = m_Ui.ButtonAt("Inner", 0, 0, 200, 200, overlay.transform);
        inner.onClick.AddListener(() => clicks.Add("Inner"));

        m_Ui.Driver.TapAt(new Vector2(100, 100));
        group.blocksRaycasts = false;
        m_Ui.Driver.TapAt(new Vector2(100, 100));

        Assert.Equal(["Inner", "Below"], clicks);
    }

    /// <summary>
    /// The button's own interactable flag stays untouched: IsInteractable also depends on the
    /// groups above it, and one that is switched off is enough.
    /// </summary>
    [Fact]
    public void AGroupThatIsNotInteractableDisablesTheButtonsBelowIt()
    {
        var clicks = 0;
        var panel = m_Ui.Box("Panel", 0, 0, 400, 400);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        var button = m_Ui.ButtonAt("OK", 0, 0, 200, 100, panel.transform);
        button.onClick.AddListener(() => clicks++);

        m_Ui.Driver.Tap("OK");

        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());
    }

    /// <summary>
    /// Front is created before Back, and the default canvas gets its button last, so creation order
    /// cannot explain the result.
    /// </summary>
    [Fact]
    public void AHigherSortOrderCanvasIsHitFirstWhateverItsCreationOrder()
    {
        var clicks = new List<string>();
        var front = UiFactory.CreateCanvas(m_Ui.Engine, "Front", sortingOrder: 10);
        var back = UiFactory.CreateCanvas(m_Ui.Engine, "Back", sortingOrder: -1);
        m_Ui.ButtonAt("InFront", 0, 0, 200, 200, front.transform).onClick.AddListener(() => clicks.Add("InFront"));
        m_Ui.ButtonAt("InBack", 0, 0, 200, 200, back.transform).onClick.AddListener(() => clicks.Add("InBack"));
        m_Ui.ButtonAt("InDefault", 0, 0, 200, 200).onClick.AddListener(() => clicks.Add("InDefault"));

        m_Ui.Driver.TapAt(new Vector2(50, 50));

        Assert.Equal(["InFront"], clicks);
        // The list runs in ascending sort order, with the default canvas between -1 and 10, so the
        // topmost canvas comes last.
        Assert.Equal(["Back", "Canvas", "Front"], m_Ui.Ui.canvases.Select(c => c.name));
    }

    /// <summary>
    /// The button is 600 high but the mask ends at 200, so (100, 400) lies inside the button's rect
    /// and still must not click it.
    /// </summary>
    [Fact]
    public void ARectMaskClipsTheHitTestOfItsChildren()
    {
        var clicks = 0;
        var viewport = m_Ui.Box("Viewport", 0, 0, 200, 200);
        viewport.gameObject.AddComponent<RectMask2D>();
        viewport.raycastTarget = false;
        m_Ui.ButtonAt("Tall", 0, 0, 200, 600, viewport.transform).onClick.AddListener(() => clicks++);

        m_Ui.Driver.TapAt(new Vector2(100, 100));
        m_Ui.Driver.TapAt(new Vector2(100, 400));

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A click needs press and release on the same button; here the pointer is lifted at (300,
    /// 300), outside the 100×100 button.
    /// </summary>
    [Fact]
    public void ReleasingOutsideThePressedButtonIsNoClick()
    {
        var clicks = 0;
        m_Ui.ButtonAt("OK", 0, 0, 100, 100).onClick.AddListener(() => clicks++);

        m_Ui.Driver.DragAt(new Vector2(50, 50), new Vector2(300, 300), frames: 3);

        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// A null tag leaves the box with the tag it was created with, which counts as UI just as an
    /// unrelated tag does.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("Ignore Raycast", false)]
    [InlineData("Other", true)]
    public void PointerOverUiSkipsElementsWithTheIgnoreTag(string? tag, bool expected)
    {
        var box = m_Ui.Box("Hud", 0, 0, 100, 100);
        if (tag is not null)
            box.gameObject.tag = tag;
        // The call without an argument asks about the current pointer, so it needs a move and a
        // frame first; the overload tests the point it is given.
        m_Ui.Host.Input.PointerMove(new Vector2(50, 50));
        m_Ui.Driver.Step();

        Assert.Equal(expected, m_Ui.Ui.IsPointerOverUI());
        Assert.False(m_Ui.Ui.IsPointerOverUI(new Vector2(300, 300)));
    }

    /// <summary>
    /// Sheet is created after the button and covers it completely, so Tap throws rather than click
    /// the wrong element.
    /// </summary>
    [Fact]
    public void TapFailsNamingWhatCoversTheElement()
    {
        m_Ui.ButtonAt("OK", 0, 0, 100, 100);
        m_Ui.Box("Sheet", 0, 0, 400, 400);

        var error = Assert.Throws<InvalidOperationException>(() => m_Ui.Driver.Tap("OK"));

        Assert.Contains("'Sheet' lies on top of it", error.Message);
    }
}
