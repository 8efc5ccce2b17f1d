namespace CityWalk.Engine.UI;

/// <summary>Overrides what a layout group reads of an element; a negative value leaves that size to the content.</summary>
public sealed class LayoutElement : UiBehaviour
{
    /// <summary>Layout groups skip this element and leave its rect alone.</summary>
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}
