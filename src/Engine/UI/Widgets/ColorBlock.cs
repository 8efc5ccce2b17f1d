/*
 * Holds the four state tints of a selectable as an immutable record, with a shared default set and
 * a lookup from selection state to tint.
 */
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>The tints a selectable puts on its target graphic in each state.</summary>
public sealed record ColorBlock(Color32 normalColor, Color32 highlightedColor, Color32 pressedColor, Color32 disabledColor)
{
    public static readonly ColorBlock Default = new(
        Color32.White,
        new Color32(245, 245, 245),
        new Color32(200, 200, 200),
        new Color32(200, 200, 200, 128));

    /// <summary>
    /// A state without its own arm gets normalColor, so the switch never throws.
    /// </summary>
    public Color32 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}
