/*
 * Tells which InputEvent fields carry data, such as key for KeyDown.
 */
namespace CityWalk.Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    KeyUp,
    Character,
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
}
