/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size into rectangles and
 * world corners. Tests build a canvas with Canvas, hang rects under it with Child, and compare the
 * results with numbers worked out by hand. No frame is ever stepped, so a changed property must
 * show in the very next read.
 */
using System.Numerics;
using CityWalk.Engine.Hosting;

namespace CityWalk.Engine.Tests.Transforms;

public class RectTransformTests
{
    private readonly GameEngine m_Engine = new HeadlessHost().Engine;

    /// <summary>A 400×800 canvas root with its lower-left corner at the origin.</summary>
    private RectTransform Canvas()
    {
        var canvas = m_Engine.CreateGameObject("canvas").AddComponent<RectTransform>();
        // With the pivot at the lower-left corner, canvas coordinates run from 0 to 400 and 0 to
        // 800, and equal world coordinates.
        canvas.pivot = Vector2.Zero;
        canvas.sizeDelta = new Vector2(400, 800);
        return canvas;
    }

    private RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rect = m_Engine.CreateGameObject("rect", parent).AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = sizeDelta;
        return rect;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → world lower-left and upper-right corners.
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        { "centred 100×50", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [150, 375, 250, 425] },
        { "centred, moved", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, -20, 100, 50], [160, 355, 260, 405] },
        { "lower-left corner, pivot lower-left", [0, 0, 0, 0, 0, 0, 5, 5, 100, 50], [5, 5, 105, 55] },
        { "top-right corner, pivot top-right", [1, 1, 1, 1, 1, 1, -5, -5, 100, 50], [295, 745, 395, 795] },
        { "stretched full", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [0, 0, 400, 800] },
        { "stretched with 10px margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], [10, 10, 390, 790] },
        { "top bar 60 high", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 60], [0, 740, 400, 800] },
        { "bottom half", [0, 0, 1, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0], [0, 0, 400, 400] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldCornersFollowAnchorsPivotPositionAndSize(string name, float[] s, float[] expected)
    {
        // For "centred, moved" the anchor point is (200, 400), moved to (210, 380); half the size,
        // (50, 25), to either side gives 160..260 and 355..405. With stretched anchors sizeDelta
        // is added to the anchored span, so -20 turns 400 into 380.
        var rect = Child(Canvas(), new(s[0], s[1]), new(s[2], s[3]), new(s[4], s[5]), new(s[6], s[7]), new(s[8], s[9]));
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var actual = new[] { corners[0].X, corners[0].Y, corners[2].X, corners[2].Y };
        Assert.True(expected.Zip(actual).All(p => MathF.Abs(p.First - p.Second) < 1e-3f), $"{name}: got {string.Join(", ", actual)}");
        // Corners run lower-left, upper-left, upper-right, lower-right, so 1 and 3 share their
        // coordinates with the two already compared.
        Assert.Equal(corners[0].X, corners[1].X);
        Assert.Equal(corners[2].Y, corners[1].Y);
        Assert.Equal(corners[2].X, corners[3].X);
    }

    [Fact]
    public void NestedRectsLayOutAgainstTheirParentAndFollowItsScale()
    {
        var canvas = Canvas();
        var panel = Child(canvas, new(0, 0), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Anchors and pivot all sit at the lower-right, so the button stays in that corner of the
        // panel whatever the panel's scale.
        var button = Child(panel, new(1, 0), new(1, 0), new(1, 0), Vector2.Zero, new(80, 40));
        panel.localScale = new Vector3(0.5f, 0.5f, 1);
        var corners = new Vector3[4];
        button.GetWorldCorners(corners);
        // The panel spans 0..400 × 0..400 around its centre (200, 200); halved, its right edge is at 300, bottom at 100.
        Assert.Equal(new Vector3(260, 100, 0), corners[0]);
        // The panel's scale also halves the button, from 80×40 to 40×20.
        Assert.Equal(new Vector3(300, 120, 0), corners[2]);
    }

    [Fact]
    public void ChangingTheParentSizeMovesAndResizesStretchedChildren()
    {
        var canvas = Canvas();
        var bar = Child(canvas, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 60));
        canvas.sizeDelta = new Vector2(1080, 1920);
        // rect is relative to the pivot, here the middle of the top edge: half of 1080 to the left
        // and 60 down.
        Assert.Equal(new Rect(-540, -60, 1080, 60), bar.rect);
        Assert.Equal(new Vector3(540, 1920, 0), bar.position);
    }

    [Fact]
    public void LocalPositionAndOffsetsAreViewsOfTheAnchoredLayout()
    {
        var rect = Child(Canvas(), new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        // The offsets are the distances of the corners from their anchors: sizeDelta -20 split
        // evenly by the centre pivot gives 10 and -10.
        Assert.Equal(new Vector2(10, 10), rect.offsetMin);
        Assert.Equal(new Vector2(-10, -10), rect.offsetMax);
        // Moving one corner leaves the other in place, so both size and position change: sizeDelta
        // becomes (-60, -10), anchoredPosition (20, -5), and the rect 340×790.
        rect.offsetMin = new Vector2(50, 0);
        Assert.Equal(new Vector2(50, 0), rect.offsetMin);
        Assert.Equal(new Vector2(-10, -10), rect.offsetMax);
        Assert.Equal(new Rect(-170, -395, 340, 790), rect.rect);
        rect.localPosition = new Vector3(0, 0, 3);
        // localPosition counts from the parent's pivot at (0, 0), anchoredPosition from the anchor
        // reference at (200, 400), hence the difference. Z has no part in the layout and is kept
        // as given.
        Assert.Equal(new Vector2(-200, -400), rect.anchoredPosition);
        Assert.Equal(new Vector3(0, 0, 3), rect.localPosition);
        Assert.Equal(3, rect.localPosition.Z);
        // The anchors already span 800, so a height of 100 needs a sizeDelta.y of -700.
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);
        Assert.Equal(100, rect.rect.height);
    }

    [Fact]
    public void ACanvasRootIsSizedBySizeDeltaAlone()
    {
        var canvas = Canvas();
        // A root has no parent rect to stretch against, so these anchors must not alter its size
        // or position.
        canvas.anchorMin = Vector2.Zero;
        canvas.anchorMax = Vector2.One;
        Assert.Equal(new Rect(0, 0, 400, 800), canvas.rect);
        Assert.Equal(Vector3.Zero, canvas.position);
    }
}
