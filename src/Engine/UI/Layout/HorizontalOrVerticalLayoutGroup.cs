/*
 * Sizes and places a group's children along both axes, with the subclass's mainAxis (0 for x, 1
 * for y) deciding which axis shares space and which only aligns. The three totals answer parents
 * and fitters that ask how big the group wants to be, while SetLayout writes the children's rects.
 * Both paths read children through LayoutUtility and leave the arithmetic to LayoutArrangement.
 */
namespace CityWalk.Engine.UI;

/// <summary>A row or a column of children with spacing, alignment and optional size control.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    /// <summary>The group sets its children's widths (from their min/preferred/flexible sizes).</summary>
    public bool childControlWidth { get; set; } = true;

    public bool childControlHeight { get; set; } = true;

    /// <summary>Children share surplus width as if each were flexible.</summary>
    public bool childForceExpandWidth { get; set; }

    public bool childForceExpandHeight { get; set; }

    protected abstract int mainAxis { get; }

    public override float GetTotalMin(int axis) => Total(axis, static i => i.min);

    /// <summary>
    /// A child's preferred size can come in below its minimum: with a LayoutElement minimum of 100
    /// over a nested group preferring 60, this counts 100.
    /// </summary>
    public override float GetTotalPreferred(int axis) => Total(axis, static i => MathF.Max(i.min, i.preferred));

    /// <summary>
    /// Flexibility adds up along the main axis, but across it the largest child decides: children
    /// of 1 and 2 give 3 or 2.
    /// </summary>
    public override float GetTotalFlexible(int axis)
    {
        var flexible = 0f;
        foreach (var child in rectChildren)
        {
            var f = LayoutUtility.GetFlexibleSize(child, axis);
            flexible = axis == mainAxis ? flexible + f : MathF.Max(flexible, f);
        }
        return flexible;
    }

    public override void SetLayout()
    {
        var children = rectChildren;
        if (children.Count == 0)
            return;
        var size = rectTransform.rect.size;
        // Widths first: a wrapped text's preferred height depends on the width it was given.
        for (var axis = 0; axis < 2; axis++)
        {
            // Items are read again for each axis, so the heights see the widths just set.
            var items = new LayoutItem[children.Count];
            for (var i = 0; i < children.Count; i++)
                items[i] = LayoutUtility.Item(children[i], axis);
            var control = axis == 0 ? childControlWidth : childControlHeight;
            var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
            var (start, end) = axis == 0 ? (padding.left, padding.right) : (padding.top, padding.bottom);
            var available = axis == 0 ? size.X : size.Y;
            var slots = axis == mainAxis
                ? LayoutArrangement.AlongMainAxis(items, available, start, end, spacing, AlignmentOnAxis(axis), control, expand)
                : LayoutArrangement.AlongCrossAxis(items, available, start, end, AlignmentOnAxis(axis), control, expand);
            // A null size keeps the child's own size on an axis the group does not control; only
            // its position changes.
            for (var i = 0; i < children.Count; i++)
                LayoutUtility.SetChildAlongAxis(children[i], axis, slots[i].position, control ? slots[i].size : null);
        }
    }

    /// <summary>
    /// Without size control pick is ignored and current sizes count, so the minimum and preferred
    /// totals are equal.
    /// </summary>
    private float Total(int axis, Func<LayoutItem, float> pick)
    {
        var children = rectChildren;
        var items = new LayoutItem[children.Count];
        for (var i = 0; i < children.Count; i++)
            items[i] = LayoutUtility.Item(children[i], axis);
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        return axis == mainAxis
            ? LayoutArrangement.MainAxisTotal(items, pad, spacing, control, pick)
            : LayoutArrangement.CrossAxisTotal(items, pad, control, pick);
    }
}
