namespace CityWalk.Engine.UI;

/// <summary>How a text is laid out in its box; sizes are in the same units as the box.</summary>
public readonly record struct TextSettings(
    float fontSize,
    TextAnchor alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate,
    bool ellipsis = false,
    float lineSpacing = 1f);
