namespace CityWalk.Engine.UI;

/// <summary>
/// Places its active children (those without <see cref="LayoutElement.ignoreLayout"/>) in the layout
/// pass, before the children themselves are laid out; reports its totals to fitters and parent groups.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    public RectOffset padding { get; set; } = new();

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The children the group places, in sibling order.</summary>
    public List<RectTransform> rectChildren
    {
        get
        {
            var children = new List<RectTransform>();
            var t = rectTransform;
            for (var i = 0; i < t.childCount; i++)
                if (t.GetChild(i) is RectTransform child && child.gameObject.activeSelf && !LayoutUtility.IgnoresLayout(child))
                    children.Add(child);
            return children;
        }
    }

    public abstract float GetTotalMin(int axis);

    public abstract float GetTotalPreferred(int axis);

    public virtual float GetTotalFlexible(int axis) => 0f;

    /// <summary>Sets the children's rect transforms for the group's current rect.</summary>
    public abstract void SetLayout();

    /// <summary>0, 0.5 or 1: where the children sit along an axis when they leave space over.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;
}
