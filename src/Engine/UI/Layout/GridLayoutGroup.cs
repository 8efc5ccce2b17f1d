/*
 * Arranges child rects in a uniform grid and reports the size that grid needs. GetGrid turns a
 * child count into columns and rows; both the size totals and SetLayout rely on it, so measured
 * and placed grids agree for a given width. With Flexible, the vertical total reads the current
 * width, so width must be settled before height is measured.
 */
using System.Numerics;

namespace CityWalk.Engine.UI;

/// <summary>Children in equal cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    public Constraint constraint { get; set; } = Constraint.Flexible;

    public int constraintCount { get; set; } = 2;

    /// <summary>Columns and rows for <paramref name="count"/> children in the current width.</summary>
    public (int columns, int rows) GetGrid(int count)
    {
        if (count == 0)
            return (0, 0);
        int columns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                columns = Math.Max(1, constraintCount);
                break;
            case Constraint.FixedRowCount:
                var fixedRows = Math.Max(1, constraintCount);
                // Rounds up, so the row count is a ceiling, not a guarantee: 4 children with 3
                // rows give 2 columns, hence only 2 rows.
                columns = (count + fixedRows - 1) / fixedRows;
                break;
            default:
                // One spacing is added because n columns have only n - 1 gaps: 320 wide with 100
                // cells and 10 spacing gives 330 / 110 = 3.
                var width = rectTransform.rect.width - padding.horizontal + spacing.X;
                // The 0.001 keeps float error from dropping a column that fits exactly.
                columns = Math.Max(1, (int)MathF.Floor((width + 0.001f) / (cellSize.X + spacing.X)));
                break;
        }
        columns = Math.Min(columns, count);
        return (columns, (count + columns - 1) / columns);
    }

    public override float GetTotalMin(int axis) => GetTotalPreferred(axis);

    public override float GetTotalPreferred(int axis)
    {
        var count = rectChildren.Count;
        // A flexible grid would like to be square; its height follows from the width it was given.
        var (columns, rows) = constraint == Constraint.Flexible && axis == 0 ? ((int)MathF.Ceiling(MathF.Sqrt(count)), 0) : GetGrid(count);
        if (axis == 0)
            return padding.horizontal + columns * cellSize.X + Math.Max(0, columns - 1) * spacing.X;
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    public override void SetLayout()
    {
        var children = rectChildren;
        var (columns, rows) = GetGrid(children.Count);
        if (columns == 0)
            return;
        var size = rectTransform.rect.size;
        var used = new Vector2(columns * cellSize.X + (columns - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        // Leftover space is shared out by alignment; it is negative when the grid overflows.
        var startX = padding.left + (size.X - padding.horizontal - used.X) * AlignmentOnAxis(0);
        var startY = padding.top + (size.Y - padding.vertical - used.Y) * AlignmentOnAxis(1);
        for (var i = 0; i < children.Count; i++)
        {
            // Row-major order: with 3 columns, index 4 lands in column 1, row 1.
            var column = i % columns;
            var row = i / columns;
            LayoutUtility.SetChildAlongAxis(children[i], 0, startX + column * (cellSize.X + spacing.X), cellSize.X);
            LayoutUtility.SetChildAlongAxis(children[i], 1, startY + row * (cellSize.Y + spacing.Y), cellSize.Y);
        }
    }
}
