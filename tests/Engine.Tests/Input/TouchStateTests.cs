/*
 * Checks how queued touch and pointer events are folded into one touch per finger and frame, with
 * a position, a delta and a phase. Each test queues events on a HeadlessHost, where frameOffset 0
 * means the next frame stepped and 1 the one after, then steps and compares. Some read the
 * per-frame lists of a TouchRecorder, others the engine's Input between steps. The two case tables
 * separate fingers that go down in the tested frame from fingers already held, because a held
 * finger reports a delta and a new one does not.
 */
using System.Numerics;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Input;

namespace CityWalk.Engine.Tests.Input;

public class TouchStateTests
{
    /// <summary>
    /// From s_A to s_B is (30, -40), so a delta with a swapped axis or a wrong sign cannot pass.
    /// </summary>
    private static readonly Vector2 s_A = new(100, 200);
    private static readonly Vector2 s_B = new(130, 160);

    [Fact]
    public void AFingerGoesFromBeganThroughMovedAndStationaryToEnded()
    {
        var host = new HeadlessHost();
        var seen = TouchRecorder.On(host);
        host.Input.TouchDown(3, s_A);
        host.Input.TouchMove(3, s_B, frameOffset: 1);
        host.Input.TouchUp(3, s_B + new Vector2(5, 0), frameOffset: 3);
        // The third frame has no event and gives Stationary; the fifth comes after the lift and
        // must be empty.
        host.Step(5);

        Assert.Equal(
            new[]
            {
                new[] { new Touch(3, s_A, Vector2.Zero, TouchPhase.Began) },
                new[] { new Touch(3, s_B, s_B - s_A, TouchPhase.Moved) },
                new[] { new Touch(3, s_B, Vector2.Zero, TouchPhase.Stationary) },
                new[] { new Touch(3, s_B + new Vector2(5, 0), new Vector2(5, 0), TouchPhase.Ended) },
                Array.Empty<Touch>(),
            },
            seen.frames);
    }

    /// <summary>
    /// Every case starts with no finger down. The last event that counts sets the position, and the
    /// delta stays zero because the finger had no place in an earlier frame. In the last case
    /// finger 1 begins again at s_B but keeps its place ahead of finger 2.
    /// </summary>
    public static TheoryData<string, InputEvent[], Touch[]> SameFrameCases => new()
    {
        { "a move in the frame of the down keeps it began, without delta", [InputEvent.TouchDown(1, s_A), InputEvent.TouchMove(1, s_B)], [new Touch(1, s_B, Vector2.Zero, TouchPhase.Began)] },
        { "a down and up in one frame shows as ended", [InputEvent.TouchDown(1, s_A), InputEvent.TouchUp(1, s_B)], [new Touch(1, s_B, Vector2.Zero, TouchPhase.Ended)] },
        { "a move of a finger that is not down is ignored", [InputEvent.TouchMove(1, s_A)], [] },
        { "a lift of a finger that is not down is ignored", [InputEvent.TouchUp(1, s_A), InputEvent.TouchCancel(2, s_A)], [] },
        { "a cancelled finger shows as canceled", [InputEvent.TouchDown(1, s_A), InputEvent.TouchCancel(1, s_A)], [new Touch(1, s_A, Vector2.Zero, TouchPhase.Canceled)] },
        { "a move after the lift in the same frame is ignored", [InputEvent.TouchDown(1, s_A), InputEvent.TouchUp(1, s_A), InputEvent.TouchMove(1, s_B)], [new Touch(1, s_A, Vector2.Zero, TouchPhase.Ended)] },
        { "a second down of a held finger starts it again", [InputEvent.TouchDown(1, s_A), InputEvent.TouchDown(2, s_A), InputEvent.TouchDown(1, s_B)], [new Touch(1, s_B, Vector2.Zero, TouchPhase.Began), new Touch(2, s_A, Vector2.Zero, TouchPhase.Began)] },
    };

    [Theory]
    [MemberData(nameof(SameFrameCases))]
    public void EventsOfOneFrameSumUpToOnePhasePerFinger(string because, InputEvent[] frame, Touch[] expected)
    {
        var host = new HeadlessHost();
        var seen = TouchRecorder.On(host);
        foreach (var e in frame)
            host.Input.Enqueue(e);
        host.Step();
        // Comparing inside Assert.True lets a failure print the rule the case stands for.
        Assert.True(expected.SequenceEqual(seen.frames[0]), because);
    }

    /// <summary>
    /// Finger 1 is already held at s_A in each case. Deltas run from the position at the end of the
    /// previous frame: moves to (130, 160) and then (130, 170) give (30, -30). Moving away and back
    /// gives Moved with a zero delta, so the phase cannot be worked out from the delta alone.
    /// </summary>
    public static TheoryData<string, InputEvent[], Touch> HeldFingerCases => new()
    {
        { "moves of a frame add up to one delta", [InputEvent.TouchMove(1, s_B), InputEvent.TouchMove(1, s_B + new Vector2(0, 10))], new Touch(1, s_B + new Vector2(0, 10), s_B + new Vector2(0, 10) - s_A, TouchPhase.Moved) },
        { "a move to where the finger is, is no move", [InputEvent.TouchMove(1, s_A)], new Touch(1, s_A, Vector2.Zero, TouchPhase.Stationary) },
        { "moving away and back is a move", [InputEvent.TouchMove(1, s_B), InputEvent.TouchMove(1, s_A)], new Touch(1, s_A, Vector2.Zero, TouchPhase.Moved) },
        { "a lift elsewhere carries the last move", [InputEvent.TouchUp(1, s_B)], new Touch(1, s_B, s_B - s_A, TouchPhase.Ended) },
        { "a cancel elsewhere carries the last move", [InputEvent.TouchCancel(1, s_B)], new Touch(1, s_B, s_B - s_A, TouchPhase.Canceled) },
    };

    [Theory]
    [MemberData(nameof(HeldFingerCases))]
    public void AHeldFingerSumsUpItsFrame(string because, InputEvent[] frame, Touch expected)
    {
        var host = new HeadlessHost();
        var seen = TouchRecorder.On(host);
        host.Input.TouchDown(1, s_A);
        // Offset 1 puts the events in the frame after the down. Without it they would merge into
        // the Began frame, and frames[1] would not show them.
        foreach (var e in frame)
            host.Input.Enqueue(e, frameOffset: 1);
        host.Step(2);
        Assert.True(seen.frames[1].SequenceEqual([expected]), $"{because}: saw {string.Join(", ", seen.frames[1])}");
    }

    [Fact]
    public void FingersAreCountedInTheOrderTheyWentDownAndLeaveAfterTheirLastFrame()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        // The higher id goes down first, so the expected order 7, 2 cannot come from sorting by
        // id.
        host.Input.TouchDown(7, s_A);
        host.Input.TouchDown(2, s_B, frameOffset: 1);
        host.Input.TouchUp(7, s_A, frameOffset: 2);
        host.Input.TouchUp(2, s_B, frameOffset: 4);

        host.Step();
        Assert.Equal(1, input.touchCount);
        host.Step();
        Assert.Equal([7, 2], input.touches.Select(t => t.fingerId));
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began], input.touches.Select(t => t.phase));
        host.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Stationary], input.touches.Select(t => t.phase));
        // Finger 7 was listed as Ended in the previous frame and is gone now, which moves finger 2
        // from index 1 to index 0.
        host.Step();
        Assert.Equal(2, Assert.Single(input.touches).fingerId);
        Assert.True(input.TryGetTouch(2, out var held) && held.isHeld);
        Assert.False(input.TryGetTouch(7, out _));
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        // A lifted finger stays in the list for its Ended frame, so being listed does not mean
        // being held.
        Assert.False(input.GetTouch(0).isHeld);
        host.Step();
        Assert.Equal(0, input.touchCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void GetTouchOutsideTheCountNamesTheCount(int index)
    {
        var host = new HeadlessHost();
        // With one finger down only index 0 is valid; -1 and 1 lie just outside on either side.
        host.Input.TouchDown(0, s_A);
        host.Step();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Input.GetTouch(index));
        Assert.Contains("1 touches", error.Message);
    }

    [Fact]
    public void ATappedPointerIsFingerZeroForTheFramesOfTheTap()
    {
        var host = new HeadlessHost();
        var seen = TouchRecorder.On(host);
        // Moving the pointer without pressing gives no touch, hence the empty first frame. The tap
        // then starts with a zero delta, although the pointer jumps from s_B to s_A.
        host.Input.PointerMove(s_B);
        host.Step();
        host.Input.Tap(s_A);
        host.Step(3);

        Assert.Equal(
            new[]
            {
                Array.Empty<Touch>(),
                new[] { new Touch(0, s_A, Vector2.Zero, TouchPhase.Began) },
                new[] { new Touch(0, s_A, Vector2.Zero, TouchPhase.Ended) },
                Array.Empty<Touch>(),
            },
            seen.frames);
    }

    [Fact]
    public void ADraggedPointerMovesFingerZeroAndALoosePointerIsNoTouch()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        host.Input.Enqueue(InputEvent.PointerDown(s_A));
        host.Input.Enqueue(InputEvent.PointerMove(s_B), frameOffset: 1);
        host.Input.Enqueue(InputEvent.PointerUp(s_B), frameOffset: 2);
        host.Input.Enqueue(InputEvent.PointerMove(s_A), frameOffset: 3);

        // Two steps run the press and then the drag, so the touch read next is the one from the
        // drag frame.
        host.Step(2);
        Assert.Equal(new Touch(0, s_B, s_B - s_A, TouchPhase.Moved), Assert.Single(input.touches));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.touches).phase);
        host.Step();
        Assert.Equal(0, input.touchCount);
        // The move after the release still updates the pointer position, though it no longer makes
        // a touch.
        Assert.Equal(s_A, input.pointerPosition);
    }

    [Fact]
    public void TouchesLeaveThePointerAlone()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        // Parks the pointer at s_A first, so a touch that leaked into it would change the
        // position. The four frames are this move, then the finger's down, move and lift, and none
        // may set a pointer or key flag.
        host.Input.Enqueue(InputEvent.PointerMove(s_A));
        host.Input.TouchDown(1, s_B, frameOffset: 1);
        host.Input.TouchMove(1, s_A + s_B, frameOffset: 2);
        host.Input.TouchUp(1, s_A + s_B, frameOffset: 3);
        for (var frame = 0; frame < 4; frame++)
        {
            host.Step();
            Assert.Equal((s_A, false, false, false, false), (input.pointerPosition, input.pointerHeld, input.pointerDown, input.pointerUp, input.anyKeyDown));
        }
    }
}
