using System.Numerics;

namespace CityWalk.Engine.Input;

/// <summary>
/// Scripted touches. Two-finger gestures use fingers 0 and 1, as the window's Ctrl + drag does;
/// finger 0 is also the pointer's finger, so don't hold the pointer during one.
/// </summary>
public sealed partial class ScriptedInputSource
{
    public void TouchDown(int fingerId, Vector2 position, int frameOffset = 0) => Enqueue(InputEvent.TouchDown(fingerId, position), frameOffset);

    public void TouchMove(int fingerId, Vector2 position, int frameOffset = 0) => Enqueue(InputEvent.TouchMove(fingerId, position), frameOffset);

    public void TouchUp(int fingerId, Vector2 position, int frameOffset = 0) => Enqueue(InputEvent.TouchUp(fingerId, position), frameOffset);

    public void TouchCancel(int fingerId, Vector2 position, int frameOffset = 0) => Enqueue(InputEvent.TouchCancel(fingerId, position), frameOffset);

    /// <summary>
    /// Two fingers side by side (finger 0 left, finger 1 right) around <paramref name="center"/>:
    /// they go down <paramref name="startSpread"/> pixels apart in the frame at
    /// <paramref name="frameOffset"/>, move apart or together evenly over the next
    /// <paramref name="frames"/> frames to reach <paramref name="endSpread"/> in the last of them,
    /// and lift in the frame after that.
    /// </summary>
    public void Pinch(Vector2 center, float startSpread, float endSpread, int frames, int frameOffset = 0)
    {
        if (startSpread < 0 || endSpread < 0)
            throw new ArgumentOutOfRangeException(startSpread < 0 ? nameof(startSpread) : nameof(endSpread), "A spread is a distance between the fingers and cannot be negative.");
        TwoFingers(center, frames, frameOffset, t =>
        {
            var half = (startSpread + (endSpread - startSpread) * t) / 2f;
            return new Vector2(-half, 0);
        });
    }

    /// <summary>
    /// Two fingers opposite each other on a circle of <paramref name="radius"/> pixels around
    /// <paramref name="center"/>, turning from <paramref name="startAngle"/> to
    /// <paramref name="endAngle"/> degrees over <paramref name="frames"/> frames, with the same
    /// frames as <see cref="Pinch"/>. Angles are finger 0's direction from the centre, from +x
    /// towards +y; screen y grows downwards, so a growing angle turns clockwise on screen.
    /// </summary>
    public void Twist(Vector2 center, float radius, float startAngle, float endAngle, int frames, int frameOffset = 0)
    {
        if (radius < 0)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius is a distance and cannot be negative.");
        TwoFingers(center, frames, frameOffset, t =>
        {
            var radians = float.DegreesToRadians(startAngle + (endAngle - startAngle) * t);
            return radius * new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        });
    }

    /// <summary>Finger 0 at centre + offset(t), finger 1 mirrored, for t = 0 at the down to 1 at the last move.</summary>
    private void TwoFingers(Vector2 center, int frames, int frameOffset, Func<float, Vector2> offsetAt)
    {
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "A gesture moves over at least one frame.");
        if (frameOffset < 0)
            throw new ArgumentOutOfRangeException(nameof(frameOffset), frameOffset, "Events can only be queued for this or a later frame.");
        var offset = offsetAt(0);
        TouchDown(0, center + offset, frameOffset);
        TouchDown(1, center - offset, frameOffset);
        for (var frame = 1; frame <= frames; frame++)
        {
            offset = offsetAt((float)frame / frames);
            TouchMove(0, center + offset, frameOffset + frame);
            TouchMove(1, center - offset, frameOffset + frame);
        }
        TouchUp(0, center + offset, frameOffset + frames + 1);
        TouchUp(1, center - offset, frameOffset + frames + 1);
    }
}
