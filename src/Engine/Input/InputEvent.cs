using System.Numerics;

namespace CityWalk.Engine.Input;

/// <summary>One input event of a frame, in the order it happened. Pointer positions are in screen pixels.</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position = default, float wheel = 0, Key key = Key.None, char character = '\0')
{
    public static InputEvent PointerMove(Vector2 position) => new(InputEventKind.PointerMove, position);
    public static InputEvent PointerDown(Vector2 position) => new(InputEventKind.PointerDown, position);
    public static InputEvent PointerUp(Vector2 position) => new(InputEventKind.PointerUp, position);
    public static InputEvent Wheel(float delta) => new(InputEventKind.Wheel, wheel: delta);
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, key: key);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, key: key);
    public static InputEvent Character(char c) => new(InputEventKind.Character, character: c);
}
