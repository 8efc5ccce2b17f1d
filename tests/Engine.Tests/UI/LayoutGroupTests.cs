/*
 * Checks the components that place or size elements during a layout pass: column, row and grid
 * groups, the content size fitter and the aspect ratio fitter. A test puts a box in the screen's
 * top-left corner, adds the component, creates the children and then runs Ui.UpdateLayout once,
 * after all settings are made. The resulting screen rects are compared with values worked out by
 * hand, with y running downwards. Children of the groups come from Child, which gives them a known
 * preferred size.
 */
using System.Numerics;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class LayoutGroupTests
{
    private readonly UiFixture m_Ui = new();

    /// <summary>
    /// Lets a data row choose which group component the test adds.
    /// </summary>
    public enum Kind
    {
        Vertical,
        Horizontal,
    }

    /// <summary>
    /// A 300×200 group at the screen's top-left with three children whose preferred sizes are
    /// 50×20, 80×30 and 40×10 → the children's screen rects as x, y, w, h each.
    /// </summary>
    public static TheoryData<string, Kind, int, float, TextAnchor, bool, bool, float[]> Cases => new()
    {
        { "column, preferred sizes", Kind.Vertical, 0, 0, TextAnchor.UpperLeft, false, false,
            [0, 0, 50, 20, 0, 20, 80, 30, 0, 50, 40, 10] },
        { "column, padding and spacing", Kind.Vertical, 10, 5, TextAnchor.UpperLeft, false, false,
            [10, 10, 50, 20, 10, 35, 80, 30, 10, 70, 40, 10] },
        { "column, centred", Kind.Vertical, 0, 0, TextAnchor.MiddleCenter, false, false,
            [125, 70, 50, 20, 110, 90, 80, 30, 130, 120, 40, 10] },
        { "column, lower right", Kind.Vertical, 0, 0, TextAnchor.LowerRight, false, false,
            [250, 140, 50, 20, 220, 160, 80, 30, 260, 190, 40, 10] },
        { "column, widths expanded", Kind.Vertical, 0, 0, TextAnchor.UpperLeft, true, false,
            [0, 0, 300, 20, 0, 20, 300, 30, 0, 50, 300, 10] },
        { "column, heights expanded share the surplus", Kind.Vertical, 0, 0, TextAnchor.UpperLeft, false, true,
            [0, 0, 50, 66.667f, 0, 66.667f, 80, 76.667f, 0, 143.333f, 40, 56.667f] },
        { "row, preferred sizes", Kind.Horizontal, 0, 10, TextAnchor.UpperLeft, false, false,
            [0, 0, 50, 20, 60, 0, 80, 30, 150, 0, 40, 10] },
        { "row, middle left with padding", Kind.Horizontal, 10, 0, TextAnchor.MiddleLeft, false, false,
            [10, 90, 50, 20, 60, 85, 80, 30, 140, 95, 40, 10] },
        { "row, widths expanded", Kind.Horizontal, 0, 0, TextAnchor.UpperLeft, true, false,
            [0, 0, 93.333f, 20, 93.333f, 0, 123.333f, 30, 216.667f, 0, 83.333f, 10] },
        { "row, heights expanded", Kind.Horizontal, 0, 0, TextAnchor.UpperLeft, false, true,
            [0, 0, 50, 200, 50, 0, 80, 200, 130, 0, 40, 200] },
    };

    /// <summary>
    /// Expanding along the main axis shares the surplus equally on top of the preferred sizes: the
    /// column's 20 + 30 + 10 leave 140 of 200, so each child gains 46.667 and the first becomes
    /// 66.667 high. In the row, 170 of 300 are used and each child gains 43.333. Expanding across
    /// the main axis stretches every child to the full 300 or 200 instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ChildrenArePlacedByTheGroupSettings(string name, Kind kind, int padding, float spacing, TextAnchor alignment,
        bool expandWidth, bool expandHeight, float[] expected)
    {
        _ = name;
        var group = m_Ui.Box("Group", 0, 0, 300, 200);
        // Typed as the common base so that both arms convert to it and the settings below are
        // written once.
        HorizontalOrVerticalLayoutGroup layout = kind == Kind.Vertical
            ? group.gameObject.AddComponent<VerticalLayoutGroup>()
            : group.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new RectOffset(padding, padding, padding, padding);
        layout.spacing = spacing;
        // Alignment moves the children as one block along the main axis but singly across it. In
        // the centred column the block starts at (200 - 60) / 2 = 70, while the 50-wide child sits
        // at (300 - 50) / 2 = 125.
        layout.childAlignment = alignment;
        layout.childForceExpandWidth = expandWidth;
        layout.childForceExpandHeight = expandHeight;
        var sizes = new[] { new Vector2(50, 20), new Vector2(80, 30), new Vector2(40, 10) };
        // Select is lazy; ToList creates the children now, before the layout pass needs them.
        var children = sizes.Select((s, i) => Child(group.transform, $"Child{i}", s)).ToList();

        m_Ui.Ui.UpdateLayout();

        // The expected array holds four numbers per child, in the order x, y, width, height.
        for (var i = 0; i < children.Count; i++)
        {
            var r = children[i].screenRect;
            Assert.Equal(expected[i * 4], r.x, 2);
            Assert.Equal(expected[i * 4 + 1], r.y, 2);
            Assert.Equal(expected[i * 4 + 2], r.width, 2);
            Assert.Equal(expected[i * 4 + 3], r.height, 2);
        }
    }

    /// <summary>
    /// Last follows First directly at y 20, although two children of the same height stand between
    /// them in the hierarchy.
    /// </summary>
    [Fact]
    public void InactiveAndIgnoredChildrenTakeNoPlace()
    {
        var group = m_Ui.Box("Group", 0, 0, 300, 200);
        group.gameObject.AddComponent<VerticalLayoutGroup>();
        var first = Child(group.transform, "First", new Vector2(50, 20));
        var hidden = Child(group.transform, "Hidden", new Vector2(50, 20));
        var ignored = Child(group.transform, "Ignored", new Vector2(50, 20));
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        // The group leaves this child alone, so its own placement holds: 10×10 in the lower right
        // corner of the 300×200 box, at (290, 190).
        ignored.rectTransform.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(10, 10));
        var last = Child(group.transform, "Last", new Vector2(50, 20));
        hidden.gameObject.SetActive(false);

        m_Ui.Ui.UpdateLayout();

        Assert.Equal(0, first.screenRect.y);
        Assert.Equal(20, last.screenRect.y);
        Assert.Equal(new Rect(290, 190, 10, 10), ignored.screenRect);
    }

    /// <summary>
    /// The box starts only 10 high, so the expected 228 must come from the fitter: five rows of 40,
    /// four gaps of 4 and a padding of 6 at each end. The top edge stays at 0, so the growth goes
    /// downwards.
    /// </summary>
    [Fact]
    public void AContentSizeFitterGrowsAColumnToItsChildren()
    {
        var list = m_Ui.Box("List", 0, 0, 300, 10);
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4;
        layout.padding = new RectOffset(0, 0, 6, 6);
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
            Child(list.transform, $"Row{i}", new Vector2(100, 40));

        m_Ui.Ui.UpdateLayout();

        Assert.Equal(6 + 5 * 40 + 4 * 4 + 6, list.screenRect.height, 3);
        Assert.Equal(0, list.screenRect.y, 3);
    }

    /// <summary>
    /// Flexible fits as many columns as the width allows: three cells and two gaps take 320 of 330,
    /// a fourth would need 430. With a fixed row count of 1 all five cells stay in one row, even
    /// though 540 is wider than the grid.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 3, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 2, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 1, 5, 1)]
    public void AGridFillsRowsFromTheTopLeft(GridLayoutGroup.Constraint constraint, int count, int columns, int rows)
    {
        var grid = m_Ui.Box("Grid", 0, 0, 330, 400);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(100, 50);
        layout.spacing = new Vector2(10, 5);
        layout.constraint = constraint;
        layout.constraintCount = count;
        // The preferred size of 1×1 must have no effect, since the grid gives each cell its
        // cellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid.transform, $"Cell{i}", new Vector2(1, 1))).ToList();

        m_Ui.Ui.UpdateLayout();

        Assert.Equal((columns, rows), layout.GetGrid(5));
        for (var i = 0; i < cells.Count; i++)
        {
            // The steps are cell plus spacing, 110 and 55. With three columns, cell 4 is in column
            // 1 of row 1, at (110, 55).
            Assert.Equal(new Rect(i % columns * 110, i / columns * 55, 100, 50), cells[i].screenRect);
        }
    }

    /// <summary>
    /// In the 400×450 frame, ratio 2 fits as 400×200 and is centred at y (450 - 200) / 2 = 125.
    /// Ratio 0.25 is limited by the height: 450 × 0.25 = 112.5 wide. Enveloping takes the larger
    /// size, 900×450, which sticks out 250 on either side.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2f, 0, 125, 400, 200)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 0.25f, 143.75f, 0, 112.5f, 450)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 2f, -250, 0, 900, 450)]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, -200, -100, 400, 200)]
    public void AnAspectRatioFitterKeepsTheRatio(AspectRatioFitter.AspectMode mode, float ratio, float x, float y, float w, float h)
    {
        var frame = m_Ui.Box("Frame", 0, 0, 400, 450);
        var photo = m_Ui.Box("Photo", 0, 0, 400, 10, frame.transform);
        // WidthControlsHeight changes only the height, so the photo stays centred on its pivot at
        // the frame's top-left corner; that is why this row expects -200, -100.
        photo.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var fitter = photo.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;

        m_Ui.Ui.UpdateLayout();

        var r = photo.screenRect;
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    /// <summary>
    /// The LayoutElement states the preferred size explicitly for the layout groups to read, and
    /// gives a test the component on which to set ignoreLayout.
    /// </summary>
    private Image Child(Transform parent, string name, Vector2 preferred)
    {
        var image = UiFactory.CreateImage(parent, name, CityWalk.Engine.Media.Color32.White, preferred);
        var element = image.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = preferred.X;
        element.preferredHeight = preferred.Y;
        return image;
    }
}
