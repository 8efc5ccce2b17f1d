using System.Numerics;

namespace CityWalk.Engine.Input;

/// <summary>
/// One finger on the screen in the current frame. Positions are in screen pixels;
/// <paramref name="deltaPosition"/> is how far the finger moved since the previous frame.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
{
    /// <summary>True while the finger is on the screen, including the frame it went down.</summary>
    public bool isHeld => phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
