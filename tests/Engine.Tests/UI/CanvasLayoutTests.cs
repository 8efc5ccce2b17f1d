/*
 * Pins down how RectTransform settings become screen rectangles, and how those become draw
 * commands and clickable areas. Each test builds its own UiFixture, adds elements, runs a pass and
 * reads the result. Ui.UpdateLayout is enough where only rectangles or the scale factor are read;
 * tests of the draw list, input or tints run a frame with Driver.Step. Anchors and anchored
 * positions count y upwards from the parent's bottom, while screen rects and draw commands count y
 * downwards from the top of the screen.
 */
using System.Numerics;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class CanvasLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta (canvas units) → screen rect on a
    // 400×800 screen with scale factor 2 (a 200×400 canvas).
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        { "centred 50×20", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20], [150, 380, 100, 40] },
        { "top-left corner", [0, 1, 0, 1, 0, 1, 10, -10, 50, 20], [20, 20, 100, 40] },
        { "bottom-right corner", [1, 0, 1, 0, 1, 0, -5, 5, 50, 20], [290, 750, 100, 40] },
        { "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [20, 40, 360, 720] },
        { "top bar", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 30], [0, 0, 400, 60] },
        { "bottom half", [0, 0, 1, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0], [0, 400, 400, 400] },
    };

    /// <summary>
    /// In the bottom-right row, anchor and pivot (1, 0) with offset (-5, 5) put the right edge at
    /// 195 and the top edge 25 units above the bottom, which is 375 from the top of the canvas;
    /// doubled, that gives 290, 750, 100, 40. On a stretched axis sizeDelta is added to the anchor
    /// span, so -20 on 200 units leaves 180, or 360 pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsAndStretchFollowTheScaledCanvas(string name, float[] settings, float[] expected)
    {
        // The name only labels the data row in the test output; the discard marks it as used.
        _ = name;
        var ui = new UiFixture(scaleFactor: 2f);
        var image = UiFactory.CreateImage(ui.Root, "Box", Color32.White);
        var rt = image.rectTransform;
        rt.anchorMin = new Vector2(settings[0], settings[1]);
        rt.anchorMax = new Vector2(settings[2], settings[3]);
        rt.pivot = new Vector2(settings[4], settings[5]);
        rt.anchoredPosition = new Vector2(settings[6], settings[7]);
        rt.sizeDelta = new Vector2(settings[8], settings[9]);

        ui.Ui.UpdateLayout();

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), image.screenRect);
        // The canvas is measured in its own units: 400×800 pixels divided by the scale factor 2.
        Assert.Equal(new Vector2(200, 400), ui.Canvas.rectTransform.rect.size);
    }

    /// <summary>
    /// A match of 0 follows the width ratio and 1 the height ratio. At 1080×2400 the width gives
    /// 1080/1080 = 1 and the height 2400/1920 = 1.25. The first two rows have the same ratio on
    /// both axes, so match makes no difference there.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    public void AScalerFitsTheReferenceResolutionToTheScreen(int width, int height, float match, float expected)
    {
        var ui = new UiFixture();
        ui.Ui.screenSize = new Vector2(width, height);
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;

        ui.Ui.UpdateLayout();

        Assert.Equal(expected, ui.Canvas.scaleFactor, 4);
    }

    /// <summary>
    /// The panel is centred on (200, 400). Its scale of 0.5 halves the child's offset and size to
    /// 50 each, so the child is centred on (250, 400) and its rect starts at (225, 375).
    /// </summary>
    [Fact]
    public void NestedScaleAndWorldCornersAgreeWithTheLayoutPass()
    {
        var ui = new UiFixture();
        var panel = UiFactory.CreateImage(ui.Root, "Panel", Color32.White, new Vector2(200, 200));
        panel.rectTransform.localScale = new Vector3(0.5f, 0.5f, 1);
        var child = UiFactory.CreateImage(panel.transform, "Child", Color32.White, new Vector2(100, 100));
        child.rectTransform.anchoredPosition = new Vector2(100, 0);

        ui.Ui.UpdateLayout();

        Assert.Equal(new Rect(225, 375, 50, 50), child.screenRect);
        var corners = new Vector3[4];
        child.rectTransform.GetWorldCorners(corners);
        // Corner 0 is the bottom-left one and world y grows upwards: the child's lower edge lies
        // 425 down the 800-high screen.
        Assert.Equal(225, corners[0].X, 3);
        Assert.Equal(800 - 425, corners[0].Y, 3);
    }

    /// <summary>
    /// The red values number the expected drawing order, and 9 marks what must not be drawn. The
    /// canvas with order 5 gets its image first, so drawing by creation order would put 3 at the
    /// front.
    /// </summary>
    [Fact]
    public void DrawOrderIsHierarchyOrderWithinACanvasAndSortOrderAcrossCanvases()
    {
        var ui = new UiFixture();
        var top = UiFactory.CreateCanvas(ui.Engine, "Top", sortingOrder: 5);
        UiFactory.CreateImage(top.transform, "OnTop", new Color32(3, 0, 0));
        var parent = UiFactory.CreateImage(ui.Root, "Parent", new Color32(1, 0, 0));
        UiFactory.CreateImage(parent.transform, "Child", new Color32(2, 0, 0));
        var hidden = UiFactory.CreateImage(ui.Root, "Hidden", new Color32(9, 0, 0));
        hidden.gameObject.SetActive(false);

        ui.Driver.Step();

        var reds = ui.Ui.drawList.Commands.Where(c => c.Kind == DrawCommandKind.FillRect).Select(c => c.Color.r);
        Assert.Equal(new byte[] { 1, 2, 3 }, reds);
    }

    /// <summary>
    /// The viewport's own image is drawn before PushClip, so the mask clips only the children.
    /// Outside starts at y 300, beyond the 100-high mask, and yields no command at all, which
    /// leaves Inside at index 2. The group's alpha of 0.5 turns its 200 into 100.
    /// </summary>
    [Fact]
    public void MasksClipAndGroupsFadeInTheDrawList()
    {
        var ui = new UiFixture();
        var viewport = ui.Box("Viewport", 0, 0, 200, 100);
        viewport.gameObject.AddComponent<RectMask2D>();
        viewport.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        ui.Box("Inside", 0, 0, 50, 50, viewport.transform).color = new Color32(10, 20, 30, 200);
        ui.Box("Outside", 0, 300, 50, 50, viewport.transform);

        ui.Driver.Step();

        var kinds = ui.Ui.drawList.Commands.Select(c => c.Kind).ToList();
        Assert.Equal([DrawCommandKind.FillRect, DrawCommandKind.PushClip, DrawCommandKind.FillRect, DrawCommandKind.PopClip], kinds);
        var inside = ui.Ui.drawList.Commands[2];
        Assert.Equal(100, inside.Color.a);
        Assert.Equal(new Rect(0, 0, 200, 100), new Rect(ui.Ui.drawList.Commands[1].X, ui.Ui.drawList.Commands[1].Y, ui.Ui.drawList.Commands[1].Width, ui.Ui.drawList.Commands[1].Height));
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, 1 from the right or the top. A quarter of 200×40
    /// is 50 wide or 10 high, so the fill starts at x 150 from the right and at y 30 from the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0, 0, 50, 40)]
    [InlineData(FillMethod.Horizontal, 1, 150, 0, 50, 40)]
    [InlineData(FillMethod.Vertical, 0, 0, 30, 200, 10)]
    [InlineData(FillMethod.Vertical, 1, 0, 0, 200, 10)]
    public void AFilledImageDrawsOnlyItsFillAmount(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var bar = ui.Box("Bar", 0, 0, 200, 40);
        bar.type = ImageType.Filled;
        bar.fillMethod = method;
        bar.fillOrigin = origin;
        bar.fillAmount = 0.25f;

        ui.Driver.Step();

        // Single also shows that the unfilled rest gets no command.
        var c = Assert.Single(ui.Ui.drawList.Commands);
        Assert.Equal(new Rect(x, y, w, h), new Rect(c.X, c.Y, c.Width, c.Height));
    }
}

public class WorldCanvasAndTintTests
{
    /// <summary>
    /// The canvas sits at the world origin and the camera looks straight at it, so the button's
    /// centre projects to the middle of the screen. Its width depends on the camera's projection
    /// and is therefore only bounded.
    /// </summary>
    [Fact]
    public void AWorldSpaceCanvasIsDrawnAndHitWhereItsCameraSeesIt()
    {
        var ui = new UiFixture();
        var canvas = UiFactory.CreateCanvas(ui.Engine, "Sign");
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(2, 2);
        canvas.rectTransform.localPosition = Vector3.Zero;
        var clicks = 0;
        var button = UiFactory.CreateButton(canvas.transform, "Board", "", new Vector2(1, 1));
        button.onClick.AddListener(() => clicks++);

        ui.Driver.Step();
        // Without a worldCamera the canvas has no place on the screen, so even the centre hits
        // nothing.
        Assert.Null(ui.Ui.Raycast(new Vector2(200, 400)));

        canvas.worldCamera = CameraView.LookAt(new Vector3(0, 0, 10), Vector3.Zero);
        ui.Driver.Step();
        var r = button.screenRect;
        Assert.Equal(200, r.center.X, 1);
        Assert.Equal(400, r.center.Y, 1);
        Assert.InRange(r.width, 10, 100);
        ui.Driver.TapAt(new Vector2(200, 400));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each input or state change is followed by a Step before the tint is read, because the
    /// selection state is checked as a frame leaves it.
    /// </summary>
    [Fact]
    public void AButtonTintsItsGraphicWhilePressedAndWhenDisabledAndNotOnceTapped()
    {
        var ui = new UiFixture();
        var button = ui.ButtonAt("OK", 0, 0, 100, 100);
        var graphic = button.targetGraphic!;

        ui.Host.Input.PointerDown(new Vector2(50, 50));
        ui.Driver.Step();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(button.colors.pressedColor, graphic.tint);
        ui.Host.Input.PointerUp(new Vector2(50, 50));
        ui.Driver.Step();
        // The finger is lifted: nothing hovers, so the tint does not stay on.
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        Assert.Equal(button.colors.normalColor, graphic.tint);

        button.interactable = false;
        ui.Driver.Step();
        Assert.Equal(button.colors.disabledColor, graphic.tint);
        // Looks at the draw list as well, since the tint has to reach the drawn colour and not
        // just the graphic's property.
        var drawn = ui.Ui.drawList.Commands.First(c => c.Kind == DrawCommandKind.FillRect);
        Assert.Equal(button.colors.disabledColor.a, drawn.Color.a);
    }
}

public class RadialFillTests
{
    /// <summary>
    /// In a Line command X and Y are the start, Width and Height the offset to the end. The first
    /// line points straight up, (0, -50); a quarter turn later the last one ends level with the
    /// centre, 50 to the right when clockwise and 50 to the left otherwise.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true, 1f)]
    [InlineData(0.25f, false, -1f)]
    public void ARadialFillIsAFanFromTwelveOClockInItsDirection(float amount, bool clockwise, float side)
    {
        var ui = new UiFixture();
        var dial = ui.Box("Dial", 0, 0, 100, 100);
        dial.type = ImageType.Filled;
        dial.fillMethod = FillMethod.Radial360;
        dial.fillClockwise = clockwise;
        dial.fillAmount = amount;

        ui.Driver.Step();

        var lines = ui.Ui.drawList.Commands.Where(c => c.Kind == DrawCommandKind.Line).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal(new Vector2(50, 50), new Vector2(l.X, l.Y)));
        var first = lines[0];
        var last = lines[^1];
        Assert.Equal(new Vector2(0, -50), new Vector2(first.Width, first.Height));
        Assert.Equal(50 * side, last.Width, 2);
        Assert.Equal(0, last.Height, 2);
    }
}
