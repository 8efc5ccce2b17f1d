namespace CityWalk.Engine.UI;

/// <summary>Sizes its own rect to its content (a layout group's totals or a text's extent), for lists that grow.</summary>
public sealed class ContentSizeFitter : UiBehaviour
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }

    /// <summary>Applies the fit now; the layout pass calls this before laying the element out.</summary>
    public void SetLayout()
    {
        Fit(0, horizontalFit);
        Fit(1, verticalFit);
    }

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}
