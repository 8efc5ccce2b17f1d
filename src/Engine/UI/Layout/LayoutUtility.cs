/*
 * Measures elements for layout groups and writes the placement back, with axis 0 as x and 1 as y.
 * Measuring recurses: a nested group's totals call Item on its own children, which leads back
 * here. No result is cached, so each query reflects the rects and settings of that moment.
 */
using System.Numerics;

namespace CityWalk.Engine.UI;

/// <summary>
/// Reads the minimum, preferred and flexible sizes of an element: a <see cref="LayoutElement"/>
/// overrides, else a layout group's totals, else its graphic's content size, else nothing (0).
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis)
    {
        var element = rect.GetComponent<LayoutElement>();
        // Zero is a real override: a minWidth of 0 hides the group's total, while -1 falls through
        // to it.
        var own = element is { enabled: true } ? (axis == 0 ? element.minWidth : element.minHeight) : -1;
        if (own >= 0)
            return own;
        var group = rect.GetComponent<LayoutGroup>();
        return group is { enabled: true } ? group.GetTotalMin(axis) : 0f;
    }

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var element = rect.GetComponent<LayoutElement>();
        var own = element is { enabled: true } ? (axis == 0 ? element.preferredWidth : element.preferredHeight) : -1;
        // An override below the minimum is raised to it: preferred 50 with minimum 80 gives 80.
        if (own >= 0)
            return MathF.Max(own, GetMinSize(rect, axis));
        var group = rect.GetComponent<LayoutGroup>();
        // The group's total is returned without raising it to this element's minimum, so callers
        // must take the larger of the two themselves.
        if (group is { enabled: true })
            return group.GetTotalPreferred(axis);
        var graphic = rect.GetComponent<Graphic>();
        if (graphic is { enabled: true })
        {
            var size = graphic.preferredSize;
            var value = axis == 0 ? size.X : size.Y;
            // A negative content size means there is none, as with a RawImage without a texture,
            // and the minimum is used.
            if (value >= 0)
                return MathF.Max(value, GetMinSize(rect, axis));
        }
        return GetMinSize(rect, axis);
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        var element = rect.GetComponent<LayoutElement>();
        var own = element is { enabled: true } ? (axis == 0 ? element.flexibleWidth : element.flexibleHeight) : -1;
        if (own >= 0)
            return own;
        var group = rect.GetComponent<LayoutGroup>();
        return group is { enabled: true } ? group.GetTotalFlexible(axis) : 0f;
    }

    /// <summary>
    /// A disabled LayoutElement does not exclude its element.
    /// </summary>
    public static bool IgnoresLayout(RectTransform rect) => rect.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true };

    internal static LayoutItem Item(RectTransform rect, int axis) => new(
        GetMinSize(rect, axis),
        GetPreferredSize(rect, axis),
        GetFlexibleSize(rect, axis),
        axis == 0 ? rect.rect.width : rect.rect.height);

    /// <summary>Places a child by its top-left corner within the parent's rect (y measured downwards), as groups do.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size)
    {
        // With both anchors on one point, sizeDelta is the size itself, which the arithmetic below
        // relies on.
        var topLeft = new Vector2(0, 1);
        if (child.anchorMin != topLeft || child.anchorMax != topLeft)
        {
            // Re-anchoring must not change the size the child had, in case this axis keeps it.
            var current = child.rect.size;
            child.anchorMin = topLeft;
            child.anchorMax = topLeft;
            child.sizeDelta = current;
        }
        var delta = child.sizeDelta;
        var anchored = child.anchoredPosition;
        if (axis == 0)
        {
            if (size is { } w)
                delta.X = w;
            // The anchored position locates the pivot, not the corner: position 10, width 100 and
            // pivot 0.5 give 60.
            anchored.X = position + delta.X * child.pivot.X;
        }
        else
        {
            if (size is { } h)
                delta.Y = h;
            // Position counts downwards but anchored y grows upwards, hence the sign: position 10,
            // height 40 and pivot 0.5 give -30.
            anchored.Y = -(position + delta.Y * (1 - child.pivot.Y));
        }
        child.sizeDelta = delta;
        child.anchoredPosition = anchored;
    }
}
