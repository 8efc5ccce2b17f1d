/*
 * Pins down the order of steps within one frame and what happens to work started or failing in the
 * middle of it. Probe writes each callback into a list that is compared with the full expected
 * order. The other tests use Recorder, whose onUpdate hook runs test code inside Update and whose
 * callbacks also go into the engine's CallLog. Each test makes its own HeadlessHost and advances
 * it with Step.
 */
using CityWalk.Engine.Logging;
using System.Collections;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Routines;

namespace CityWalk.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> calls { get; } = new();

        public void Timed() => calls.Add("timed");

        protected override void Update() => calls.Add("Update");

        protected override void LateUpdate() => calls.Add("LateUpdate");

        /// <summary>
        /// Yields before it records anything, so starting it adds no entry and each later entry
        /// marks one resume by the engine.
        /// </summary>
        public IEnumerator AfterNull()
        {
            while (true)
            {
                yield return null;
                calls.Add("routine");
            }
        }

        public IEnumerator AtEndOfFrame()
        {
            var wait = new WaitForEndOfFrame();
            while (true)
            {
                yield return wait;
                calls.Add("endOfFrame");
            }
        }

        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void EveryStepRunsInTheWrittenOrder()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var probe = engine.CreateGameObject("probe").AddComponent<Probe>();
        var doomed = engine.CreateGameObject("doomed").AddComponent<Probe>();
        // Disabled so that its Update and LateUpdate stay silent and only destruction can add to
        // its list.
        doomed.enabled = false;
        probe.StartCoroutine(probe.AfterNull());
        probe.StartCoroutine(probe.AtEndOfFrame());
        // The first call is due at once and the next a sixtieth of a second later, so a single
        // step is expected to record it just once.
        probe.InvokeRepeating(nameof(Probe.Timed), 0, 1f / 60f);
        engine.beforeRender.AddListener(() => probe.calls.Add("beforeRender"));
        engine.render.AddListener(_ => probe.calls.Add("render"));
        engine.MainThreadQueue.Post(() => probe.calls.Add("queue"));
        doomed.calls.Clear();
        engine.Destroy(doomed.gameObject);
        // Clearing again after Destroy removes anything recorded by the call itself. An OnDestroy
        // run immediately would be lost here, so finding it later proves that destruction waits
        // for the frame.
        doomed.calls.Clear();

        host.Step();

        // The listeners and routines were registered in a different order from this one, so the
        // sequence comes from the frame and not from registration.
        Assert.Equal(["queue", "Update", "routine", "timed", "LateUpdate", "beforeRender", "render", "endOfFrame"], probe.calls);
        Assert.Equal(["OnDestroy"], doomed.calls);
        Assert.Equal(1, host.Renderer.framesRendered);
    }

    [Fact]
    public void ARoutineStartedInUpdateRunsItsFirstStepAtOnceAndItsNextInTheFollowingFrame()
    {
        var host = new HeadlessHost();
        var steps = new List<(string, int)>();
        var recorder = host.Engine.CreateGameObject("a").AddComponent<Recorder>();
        recorder.onUpdate = self =>
        {
            // The check on the frame number starts the routine once, although Update runs in both
            // frames.
            if (self.Time.frameCount == 1)
                self.StartCoroutine(Routine(self));
        };
        host.Step(2);
        // Routines are resumed after Update in the same frame, so one started in Update could be
        // resumed too soon. Its second part must wait for frame 2.
        Assert.Equal([("first", 1), ("second", 2)], steps);

        IEnumerator Routine(Behaviour owner)
        {
            steps.Add(("first", owner.Time.frameCount));
            yield return null;
            steps.Add(("second", owner.Time.frameCount));
        }
    }

    [Fact]
    public void WorkPostedFromTheQueueStepWaitsForTheNextFrame()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        // The queue step takes only the work that was waiting when it began. The outer item runs
        // in frame 1 and the one it posts in frame 2, so work that keeps posting itself cannot
        // hold up a frame.
        host.Engine.MainThreadQueue.Post(() =>
        {
            ran.Add(host.frameCount);
            host.Engine.MainThreadQueue.Post(() => ran.Add(host.frameCount));
        });
        host.Step(2);
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void CaughtExceptionsAreLoggedAndTheFrameGoesOn()
    {
        // This host passes exceptions on unless told otherwise, so catching has to be requested.
        var host = new HeadlessHost(catchCallbackExceptions: true);
        var failing = host.Engine.CreateGameObject("failing").AddComponent<Recorder>();
        failing.onUpdate = _ => throw new InvalidOperationException("boom");
        // Created after the failing object, so that its Update comes later and shows the step went
        // on past the exception.
        var after = host.Engine.CreateGameObject("after").AddComponent<Recorder>();
        var failures = 0;
        host.Engine.callbackFailed.AddListener(_ => failures++);

        host.Step();

        Assert.Contains("after.Update", CallLog.For(host.Engine).entries);
        Assert.True(host.LogSink.Contains("Update of Recorder on 'failing' failed", LogLevel.Error));
        Assert.Equal(1, failures);
    }

    [Fact]
    public void UncaughtExceptionsFailTheStep()
    {
        // With the default setting the exception reaches the caller, so a test fails when a
        // callback does.
        var host = new HeadlessHost();
        host.Engine.CreateGameObject("failing").AddComponent<Recorder>().onUpdate = _ => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => host.Step());
        // Even then the engine must leave its in-frame state, or it would still count as being
        // inside the failed frame.
        Assert.False(host.Engine.isInFrame);
    }
}
