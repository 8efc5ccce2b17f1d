using System.Numerics;

namespace CityWalk.Engine.Input;

/// <summary>
/// One input event of a frame, in the order it happened. Pointer and touch positions are in screen
/// pixels; <paramref name="fingerId"/> names the finger of a touch event.
/// </summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position = default, float wheel = 0, Key key = Key.None, char character = '\0', int fingerId = 0)
{
    public static InputEvent PointerMove(Vector2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent PointerDown(Vector2 position) => new(InputEventKind.PointerDown, position);
    public static InputEvent PointerUp(Vector2 position) => new(InputEventKind.PointerUp, position);
    public static InputEvent Wheel(float delta) => new(InputEventKind.Wheel, wheel: delta);
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, key: key);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, key: key);
    public static InputEvent Character(char c) => new(InputEventKind.Character, character: c);
    public static InputEvent TouchDown(int fingerId, Vector2 position) => new(InputEventKind.TouchDown, position, fingerId: fingerId);
    public static InputEvent TouchMove(int fingerId, Vector2 position) => new(InputEventKind.TouchMove, position, fingerId: fingerId);
    public static InputEvent TouchUp(int fingerId, Vector2 position) => new(InputEventKind.TouchUp, position, fingerId: fingerId);
    public static InputEvent TouchCancel(int fingerId, Vector2 position) => new(InputEventKind.TouchCancel, position, fingerId: fingerId);
}
