/*
 * Checks that SimulatedPinch turns a one-pointer drag into two touches mirrored about the point
 * where the drag began, and the change in their distance into wheel steps. Run plays a script of
 * mouse positions, one per engine frame: CtrlDragSource feeds each to the pinch while the engine
 * polls input, and Recorder then stores what a behaviour sees in Update. The last test calls the
 * pinch directly, without an engine.
 */
using System.Numerics;
using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;

namespace CityWalk.Engine.Tests.Input;

public class SimulatedPinchTests
{
    private static readonly Vector2 s_Anchor = new(300, 400);

    /// <summary>A mouse that Ctrl + drags, one frame per entry, fed to the pinch as the window does.</summary>
    private sealed class CtrlDragSource(params (Vector2 mouse, bool held)[] frames) : IInputSource
    {
        private int m_Frame;

        public SimulatedPinch pinch { get; } = new();

        public void Poll(InputState state)
        {
            // Takes one entry per Poll, so the script must hold at least as many entries as the
            // engine runs frames.
            var (mouse, held) = frames[m_Frame++];
            // An active pinch gets the unheld frame too, since that Update is what ends it. An
            // unheld frame with no pinch active does nothing.
            if (pinch.active)
                pinch.Update(mouse, held, state);
            else if (held)
                pinch.Begin(mouse, state);
        }
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<(Touch[] touches, float wheel, (Vector2, Vector2)? fingers)> frames = new();
        public SimulatedPinch? pinch;

        protected override void Update() => frames.Add(([.. Input.touches], Input.wheelDelta, pinch!.fingers));
    }

    private static Recorder Run(params (Vector2 mouse, bool held)[] frames)
    {
        var source = new CtrlDragSource(frames);
        var engine = new GameEngine(new EngineOptions { input = source, catchCallbackExceptions = false, logSinks = [new MemoryLogSink()] });
        var recorder = engine.CreateGameObject("recorder").AddComponent<Recorder>();
        // Must be set before the first Frame, because Recorder.Update reads the pinch without a
        // null check.
        recorder.pinch = source.pinch;
        for (var i = 0; i < frames.Length; i++)
            engine.Frame();
        return recorder;
    }

    [Fact]
    public void ADragReportsTwoMirroredFingersWithTheirPhasesAndTheSpreadAsWheelSteps()
    {
        var offset = new Vector2(30, 40);
        var seen = Run((s_Anchor, true), (s_Anchor + offset, true), (s_Anchor + offset, true), (s_Anchor - offset, true), (s_Anchor + 2 * offset, false), (s_Anchor, false));

        Touch Pair(int finger, Vector2 position, Vector2 delta, TouchPhase phase) => new(finger, position, delta, phase);
        Assert.Equal([Pair(0, s_Anchor, Vector2.Zero, TouchPhase.Began), Pair(1, s_Anchor, Vector2.Zero, TouchPhase.Began)], seen.frames[0].touches);
        Assert.Equal([Pair(0, s_Anchor + offset, offset, TouchPhase.Moved), Pair(1, s_Anchor - offset, -offset, TouchPhase.Moved)], seen.frames[1].touches);
        Assert.Equal([Pair(0, s_Anchor + offset, Vector2.Zero, TouchPhase.Stationary), Pair(1, s_Anchor - offset, Vector2.Zero, TouchPhase.Stationary)], seen.frames[2].touches);
        // The mouse crosses to the other side of the anchor, so the fingers trade places: each
        // moves 100 px, yet they stay 100 px apart and the wheel reads 0.
        Assert.Equal([Pair(0, s_Anchor - offset, -2 * offset, TouchPhase.Moved), Pair(1, s_Anchor + offset, 2 * offset, TouchPhase.Moved)], seen.frames[3].touches);
        Assert.Equal([Pair(0, s_Anchor + 2 * offset, 3 * offset, TouchPhase.Ended), Pair(1, s_Anchor - 2 * offset, -3 * offset, TouchPhase.Ended)], seen.frames[4].touches);
        Assert.Empty(seen.frames[5].touches);

        // The fingers are 100 px apart after the first move: 2.5 steps of 40 px; swapping sides keeps the spread.
        Assert.Equal([0f, 2.5f, 0f, 0f, 0f, 0f], seen.frames.Select(f => f.wheel));
        Assert.Equal(((Vector2, Vector2)?)(s_Anchor + offset, s_Anchor - offset), seen.frames[1].fingers);
        // On the release frame the touches are still listed as Ended, but the pinch has already
        // dropped its fingers.
        Assert.Null(seen.frames[4].fingers);
    }

    [Fact]
    public void DraggingBackTowardsTheAnchorZoomsOut()
    {
        var seen = Run((s_Anchor, true), (s_Anchor + new Vector2(80, 0), true), (s_Anchor + new Vector2(40, 0), true), (s_Anchor, false));
        // 80 px from the anchor puts the fingers 160 px apart, which is 4 steps of 40 px. Coming
        // back to 40 px leaves 80 px between them, so -2 steps. The release frame reports no
        // wheel, although the mouse moved another 40 px.
        Assert.Equal([0f, 4f, -2f, 0f], seen.frames.Select(f => f.wheel));
    }

    [Fact]
    public void APinchCannotBeBegunTwice()
    {
        var pinch = new SimulatedPinch();
        var state = new InputState();
        pinch.Begin(s_Anchor, state);
        Assert.Contains(nameof(SimulatedPinch.Update), Assert.Throws<InvalidOperationException>(() => pinch.Begin(s_Anchor, state)).Message);
        // An Update with held false ends the pinch, which is what allows the next Begin.
        pinch.Update(s_Anchor, held: false, state);
        pinch.Begin(s_Anchor, state);
        Assert.True(pinch.active);
    }
}
