/*
 * Drives a HeadlessHost frame by frame and checks its clock, input, random numbers and stepping
 * rules. The tests queue input or a stall first, then call Step and read the engine's state,
 * because queued input takes effect only when a frame runs. TapCounter reads the same input from
 * inside Update, where a behaviour would see it.
 */
using System.Numerics;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Input;

namespace CityWalk.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>
    /// Counts frames in which a press or release flag is set, so a flag left standing for a second
    /// frame would show as an extra count.
    /// </summary>
    private sealed class TapCounter : Behaviour
    {
        public int downs;
        public int ups;
        public Vector2 lastPosition;

        protected override void Update()
        {
            if (Input.pointerDown)
                downs++;
            if (Input.pointerUp)
                ups++;
            lastPosition = Input.pointerPosition;
        }
    }

    [Fact]
    public void TheClockAdvancesExactlyOneSixtiethPerFrame()
    {
        var host = new HeadlessHost();
        host.Step(120);
        var time = host.Engine.Time;
        Assert.Equal(120, time.frameCount);
        // 120 frames of 1/60 s each add up to 2 s.
        Assert.Equal(2.0, time.timeAsDouble, 9);
        Assert.Equal(1f / 60f, time.deltaTime, 6);
        Assert.Equal(2f, time.realtimeSinceStartup, 5);
        Assert.Equal(60, time.targetFrameRate);
    }

    [Fact]
    public void AStallIsCappedByTheMaximumDeltaTime()
    {
        var host = new HeadlessHost();
        host.Clock.Stall(5);
        host.Step();
        // The 5 s stall reaches deltaTime cut down to 1/3 s, while realtimeSinceStartup keeps its
        // full length.
        Assert.Equal(1f / 3f, host.Engine.Time.deltaTime, 5);
        Assert.True(host.Engine.Time.realtimeSinceStartup > 5);
    }

    [Fact]
    public void RunUntilNamesWhatItWaitedFor()
    {
        var host = new HeadlessHost();
        Assert.Equal(10, host.RunUntil(() => host.frameCount >= 10));
        // This condition cannot hold, so the wait gives up after 5 frames and quotes the source
        // text of the condition.
        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => host.frameCount < 0, maxFrames: 5));
        Assert.Contains("host.frameCount < 0", error.Message);
        Assert.Contains("5 frames", error.Message);
    }

    [Fact]
    public void ATapIsDownInOneFrameAndUpInTheNext()
    {
        var host = new HeadlessHost();
        var counter = host.Engine.CreateGameObject("counter").AddComponent<TapCounter>();
        host.Input.Tap(new Vector2(10, 20));
        host.Step();
        Assert.Equal((1, 0), (counter.downs, counter.ups));
        Assert.True(host.Engine.Input.pointerHeld);
        host.Step();
        Assert.Equal((1, 1), (counter.downs, counter.ups));
        Assert.Equal(new Vector2(10, 20), counter.lastPosition);
        host.Step();
        Assert.Equal((1, 1), (counter.downs, counter.ups));
    }

    [Fact]
    public void KeysAndTextReachTheInputState()
    {
        var host = new HeadlessHost();
        host.Input.Press(Key.Escape);
        host.Input.Type("hé");
        host.Step();
        Assert.True(host.Engine.Input.GetKeyDown(Key.Escape));
        Assert.Equal("hé", host.Engine.Input.typedText);
        // No release was queued: a press lasts one frame, so this step reports the key-up and
        // empties the typed text.
        host.Step();
        Assert.True(host.Engine.Input.GetKeyUp(Key.Escape));
        Assert.False(host.Engine.Input.GetKey(Key.Escape));
        Assert.Equal("", host.Engine.Input.typedText);
    }

    [Fact]
    public void TheSameSeedDrawsTheSameNumbers()
    {
        var a = new HeadlessHost(randomSeed: 7).Engine.Random;
        var b = new HeadlessHost(randomSeed: 7).Engine.Random;
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Next()), Enumerable.Range(0, 5).Select(_ => b.Next()));
    }

    [Fact]
    public void FramesCannotBeSteppedFromInsideAFrame()
    {
        var host = new HeadlessHost();
        // The inner Step throws inside a callback, and the test relies on the host letting that
        // exception out through the outer Step.
        host.Engine.beforeRender.AddListener(() => host.Step());
        Assert.Contains("inside a frame", Assert.Throws<InvalidOperationException>(() => host.Step()).Message);
    }
}
