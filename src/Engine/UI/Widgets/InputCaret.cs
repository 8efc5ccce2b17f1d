/*
 * Draws a filled bar at the caret position of its input field, and nothing while that field is
 * unfocused, has no label or is in the dark half of a blink.
 */
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>The blinking caret of a focused input field, drawn over its text.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? field { get; set; }

    protected internal override void Populate(UiDrawList list)
    {
        if (field is not { isFocused: true } f || f.textComponent is not { } text || !f.caretVisible)
            return;
        var at = text.GetCaretScreenPosition(f.displayCaretPosition);
        var height = text.font.LineHeight(text.fontSize * text.screenScale.Y);
        // At least one pixel wide, however small the scale.
        list.FillRect(at.X, at.Y, MathF.Max(1, f.caretWidth * text.screenScale.X), height, ColorMath.MultiplyAlpha(f.caretColor, inheritedAlpha));
    }
}
