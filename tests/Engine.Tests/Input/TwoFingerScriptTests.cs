using System.Numerics;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Input;

namespace CityWalk.Engine.Tests.Input;

public class TwoFingerScriptTests
{
    private static readonly Vector2 s_Center = new(540, 960);

    private static (TouchRecorder seen, HeadlessHost host) Run(Action<ScriptedInputSource> script, int frames)
    {
        var host = new HeadlessHost();
        var seen = TouchRecorder.On(host);
        script(host.Input);
        host.Step(frames);
        return (seen, host);
    }

    private static void AssertPhases(Touch[][] frames, int moveFrames, TouchPhase moving)
    {
        Assert.Equal(moveFrames + 3, frames.Length);
        var expected = new[] { TouchPhase.Began }
            .Concat(Enumerable.Repeat(moving, moveFrames))
            .Append(TouchPhase.Ended)
            .ToArray();
        for (var f = 0; f <= moveFrames + 1; f++)
        {
            Assert.Equal([0, 1], frames[f].Select(t => t.fingerId));
            Assert.All(frames[f], t => Assert.Equal(expected[f], t.phase));
        }
        Assert.Empty(frames[^1]);
    }

    [Theory]
    [InlineData(100f, 300f, 4)]
    [InlineData(300f, 60f, 3)]
    [InlineData(0f, 50f, 1)]
    public void APinchSpreadsTheFingersEvenlyAroundTheCentre(float start, float end, int frames)
    {
        var (seen, _) = Run(input => input.Pinch(s_Center, start, end, frames), frames + 3);

        AssertPhases([.. seen.frames], frames, TouchPhase.Moved);
        for (var f = 0; f <= frames + 1; f++)
        {
            var (a, b) = (seen.frames[f][0].position, seen.frames[f][1].position);
            var spread = start + (end - start) * Math.Min(f, frames) / frames;
            Assert.Equal(spread, Vector2.Distance(a, b), 3);
            Assert.True(a.X <= b.X, $"finger 0 is the left one in frame {f}");
            Assert.Equal(a.Y, b.Y);
            Assert.Equal(s_Center, (a + b) / 2);
        }
        Assert.Equal(new Vector2((start - end) / frames / 2, 0), seen.frames[1][0].deltaPosition);
    }

    [Fact]
    public void APinchThatKeepsItsSpreadHoldsTheFingersStill()
    {
        var (seen, _) = Run(input => input.Pinch(s_Center, 120, 120, 2), 5);
        AssertPhases([.. seen.frames], 2, TouchPhase.Stationary);
    }

    public static TheoryData<float, float, int> TwistCases => new()
    {
        { 0f, 90f, 3 },
        { 45f, -45f, 2 },
        { 170f, 190f, 4 },
    };

    [Theory]
    [MemberData(nameof(TwistCases))]
    public void ATwistTurnsTheFingersEvenlyOnTheCircle(float start, float end, int frames)
    {
        const float radius = 80f;
        var (seen, _) = Run(input => input.Twist(s_Center, radius, start, end, frames), frames + 3);

        AssertPhases([.. seen.frames], frames, TouchPhase.Moved);
        for (var f = 0; f <= frames + 1; f++)
        {
            var (a, b) = (seen.frames[f][0].position, seen.frames[f][1].position);
            Assert.Equal(radius, Vector2.Distance(a, s_Center), 3);
            Assert.Equal(s_Center.X, (a.X + b.X) / 2, 3);
            Assert.Equal(s_Center.Y, (a.Y + b.Y) / 2, 3);
            var expected = start + (end - start) * Math.Min(f, frames) / frames;
            var angle = float.RadiansToDegrees(MathF.Atan2(a.Y - s_Center.Y, a.X - s_Center.X));
            var off = ((angle - expected) % 360 + 540) % 360 - 180;
            Assert.True(MathF.Abs(off) < 0.01f, $"frame {f}: finger 0 at {angle}°, expected {expected}°");
        }
    }

    [Fact]
    public void AGrowingAngleTurnsClockwiseOnScreen()
    {
        var (seen, _) = Run(input => input.Twist(s_Center, 50, 0, 90, 1), 2);
        Assert.Equal(s_Center + new Vector2(50, 0), seen.frames[0][0].position);
        var below = seen.frames[1][0].position;
        Assert.Equal(s_Center.X, below.X, 3);
        Assert.Equal(s_Center.Y + 50, below.Y, 3);
    }

    [Fact]
    public void AGestureStartsAtItsFrameOffsetAndQueuesBesideOtherInput()
    {
        var (seen, host) = Run(input =>
        {
            input.Tap(new Vector2(5, 5));
            input.Pinch(s_Center, 100, 200, 2, frameOffset: 2);
        }, 7);

        // The tap is the pointer's finger 0, lifted before the pinch puts fingers 0 and 1 down.
        Assert.Equal([1, 1, 2, 2, 2, 2, 0], seen.frames.Select(f => f.Length));
        Assert.Equal(TouchPhase.Ended, seen.frames[1][0].phase);
        Assert.All(seen.frames[2], t => Assert.Equal(TouchPhase.Began, t.phase));
        Assert.Equal(0, host.Input.pendingFrames);
    }

    public static TheoryData<string, Action<ScriptedInputSource>> BadGestures => new()
    {
        { "frames", input => input.Pinch(s_Center, 10, 20, 0) },
        { "startSpread", input => input.Pinch(s_Center, -1, 20, 3) },
        { "endSpread", input => input.Pinch(s_Center, 10, -20, 3) },
        { "radius", input => input.Twist(s_Center, -5, 0, 90, 3) },
        { "frames", input => input.Twist(s_Center, 5, 0, 90, -1) },
        { "frameOffset", input => input.Twist(s_Center, 5, 0, 90, 2, frameOffset: -1) },
        { "frameOffset", input => input.TouchDown(0, s_Center, frameOffset: -1) },
    };

    [Theory]
    [MemberData(nameof(BadGestures))]
    public void ABadGestureIsRefusedBeforeAnythingIsQueued(string parameter, Action<ScriptedInputSource> script)
    {
        var input = new ScriptedInputSource();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => script(input));
        Assert.Equal(parameter, error.ParamName);
        Assert.Equal(0, input.pendingFrames);
    }
}
