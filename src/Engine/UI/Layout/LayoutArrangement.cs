namespace CityWalk.Engine.UI;

/// <summary>
/// The arithmetic of the row and column groups, as pure functions of the children's sizes and the
/// group's settings. Along the main axis children share the space: each gets its minimum, then up
/// to its preferred size, then a share of the surplus by flexibility. Across, each child fills the
/// inner size (when controlled and flexible) or keeps its size and is aligned.
/// </summary>
public static class LayoutArrangement
{
    public static LayoutSlot[] AlongMainAxis(IReadOnlyList<LayoutItem> items, float available, float paddingStart, float paddingEnd,
        float spacing, float alignment, bool controlSize, bool forceExpand)
    {
        var slots = new LayoutSlot[items.Count];
        if (items.Count == 0)
            return slots;
        float totalMin = 0, totalPreferred = 0, totalFlexible = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var (min, preferred, flexible) = Sizes(items[i], controlSize, forceExpand);
            totalMin += min;
            totalPreferred += preferred;
            totalFlexible += flexible;
        }
        var gaps = spacing * (items.Count - 1);
        totalMin += gaps;
        totalPreferred += gaps;
        var inner = available - paddingStart - paddingEnd;
        var towardsPreferred = totalPreferred > totalMin ? Math.Clamp((inner - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 1f;
        var perFlexible = inner > totalPreferred && totalFlexible > 0 ? (inner - totalPreferred) / totalFlexible : 0f;
        var position = paddingStart;
        if (totalFlexible == 0 && totalPreferred < inner)
            position += (inner - totalPreferred) * alignment;
        for (var i = 0; i < items.Count; i++)
        {
            var (min, preferred, flexible) = Sizes(items[i], controlSize, forceExpand);
            var size = min + (preferred - min) * towardsPreferred + flexible * perFlexible;
            if (controlSize)
            {
                slots[i] = new LayoutSlot(position, size);
            }
            else
            {
                var own = items[i].current;
                slots[i] = new LayoutSlot(position + (size - own) * alignment, own);
            }
            position += size + spacing;
        }
        return slots;
    }

    public static LayoutSlot[] AlongCrossAxis(IReadOnlyList<LayoutItem> items, float available, float paddingStart, float paddingEnd,
        float alignment, bool controlSize, bool forceExpand)
    {
        var slots = new LayoutSlot[items.Count];
        var inner = available - paddingStart - paddingEnd;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var (min, preferred, flexible) = Sizes(item, controlSize, forceExpand);
            var space = controlSize ? Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, inner) : MathF.Max(min, preferred)) : item.current;
            var start = paddingStart + (inner - space) * alignment;
            slots[i] = new LayoutSlot(start, space);
        }
        return slots;
    }

    /// <summary>Preferred extent along the main axis: padding, the children's preferred sizes and the gaps.</summary>
    public static float MainAxisTotal(IReadOnlyList<LayoutItem> items, float padding, float spacing, bool controlSize, Func<LayoutItem, float> pick)
    {
        var total = padding + spacing * Math.Max(0, items.Count - 1);
        foreach (var item in items)
            total += controlSize ? pick(item) : item.current;
        return total;
    }

    /// <summary>Preferred extent across: padding and the largest child.</summary>
    public static float CrossAxisTotal(IReadOnlyList<LayoutItem> items, float padding, bool controlSize, Func<LayoutItem, float> pick)
    {
        var largest = 0f;
        foreach (var item in items)
            largest = MathF.Max(largest, controlSize ? pick(item) : item.current);
        return padding + largest;
    }

    private static (float min, float preferred, float flexible) Sizes(LayoutItem item, bool controlSize, bool forceExpand)
    {
        if (!controlSize)
            return (item.current, item.current, forceExpand ? 1f : 0f);
        var preferred = MathF.Max(item.min, item.preferred);
        var flexible = forceExpand ? MathF.Max(item.flexible, 1f) : item.flexible;
        return (item.min, preferred, flexible);
    }
}
