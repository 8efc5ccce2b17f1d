/*
 * Checks when the engine's coroutines start, resume and stop, on a headless host whose frames
 * advance only through Step. StartCoroutine runs a routine at once up to its first yield, in frame
 * 0, and later resumes are compared by frameCount. The expected frames rest on a step of 1/60
 * second, so one second is 60 frames. Timing tests go through Run, which records the frame of each
 * resume, while the others start local iterators that write to a list or flag. Each test case gets
 * its own host and owner.
 */
using CityWalk.Engine.Logging;
using System.Collections;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Routines;

namespace CityWalk.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Records its callbacks in order, so a routine that adds to the same list shows where in the
    /// frame it ran.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public List<string> calls { get; } = new();

        protected override void Update() => calls.Add("Update");

        protected override void LateUpdate() => calls.Add("LateUpdate");
    }

    /// <summary>An operation a test completes by hand.</summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();

        /// <summary>
        /// Passes the value on to the base class, which decides whether progress changes.
        /// </summary>
        public void Report(float value) => ReportProgress(value);
    }

    private readonly HeadlessHost m_Host = new();
    private readonly Host m_Owner;

    public RoutineTests() => m_Owner = m_Host.Engine.CreateGameObject("owner").AddComponent<Host>();

    /// <summary>Frames in which the routine resumed after each of its yields.</summary>
    private List<int> Run(Func<IEnumerator> makeYields)
    {
        var resumed = new List<int>();
        // The list comes back still empty and fills as the host steps, so callers read it after
        // Step.
        m_Owner.StartCoroutine(Track(makeYields(), resumed));
        return resumed;
    }

    /// <summary>
    /// Hands each yielded value on unchanged and notes the frame once that wait is over. With two
    /// nulls it yields in frame 0, resumes and notes 1, yields again in that frame and notes 2,
    /// giving [1, 2].
    /// </summary>
    private IEnumerator Track(IEnumerator yields, List<int> resumed)
    {
        while (yields.MoveNext())
        {
            yield return yields.Current;
            resumed.Add(m_Host.frameCount);
        }
    }

    [Fact]
    public void RoutinesResumeAfterUpdateAndBeforeLateUpdate()
    {
        // Runs to the yield at once, so the single Step below covers only the resume.
        m_Owner.StartCoroutine(Marker());
        m_Host.Step();
        Assert.Equal(["Update", "routine", "LateUpdate"], m_Owner.calls);

        IEnumerator Marker()
        {
            yield return null;
            m_Owner.calls.Add("routine");
        }
    }

    /// <summary>
    /// Each row gives the frames in which the successive yields end. Waits add up: three frames
    /// from frame 0 end in 3, and one more ends in 4. Half a second is 30 frames, and a wait of
    /// zero seconds still costs one frame.
    /// </summary>
    public static TheoryData<string, Func<IEnumerator>, int[]> Waits => new()
    {
        { "null", () => Yields(null, null), [1, 2] },
        { "frames", () => Yields(new WaitForFrames(3), new WaitForFrames(1)), [3, 4] },
        { "one second", () => Yields(new WaitForSeconds(1)), [60] },
        { "zero seconds waits a frame", () => Yields(new WaitForSeconds(0)), [1] },
        { "realtime", () => Yields(new WaitForSecondsRealtime(0.5f)), [30] },
        { "end of frame", () => Yields(new WaitForEndOfFrame(), new WaitForEndOfFrame()), [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachYieldResumesInTheExpectedFrame(string name, Func<IEnumerator> yields, int[] frames)
    {
        var resumed = Run(yields);
        // Steps five frames past the last expected one, so a late or surplus resume shows up in
        // the list.
        m_Host.Step(frames[^1] + 5);
        Assert.True(frames.SequenceEqual(resumed), $"{name}: resumed in frames {string.Join(",", resumed)}");
    }

    [Fact]
    public void WaitForSecondsHonoursTimeScaleAndRealtimeIgnoresIt()
    {
        // At half speed one scaled second takes two real ones, hence frame 120 against frame 60
        // for the realtime wait.
        m_Host.Engine.Time.timeScale = 0.5f;
        var scaled = Run(() => Yields(new WaitForSeconds(1)));
        var realtime = Run(() => Yields(new WaitForSecondsRealtime(1)));
        m_Host.Step(130);
        Assert.Equal([120], scaled);
        Assert.Equal([60], realtime);
    }

    [Fact]
    public void PausedTimeHoldsScaledWaits()
    {
        m_Host.Engine.Time.timeScale = 0;
        var resumed = Run(() => Yields(new WaitForSeconds(0.1f)));
        m_Host.Step(100);
        Assert.Empty(resumed);
        m_Host.Engine.Time.timeScale = 1;
        // The 100 paused frames add nothing to the wait. Its 0.1 second is then 6 frames at full
        // speed, so it ends in frame 106.
        m_Host.Step(6);
        Assert.Equal([106], resumed);
    }

    [Fact]
    public void EndOfFrameWaitsRunAfterRender()
    {
        var order = new List<string>();
        m_Host.Engine.render.AddListener(_ => order.Add("render"));
        m_Owner.StartCoroutine(EndOfFrame());
        m_Host.Step();
        Assert.Equal(["render", "end"], order);

        IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            order.Add("end");
        }
    }

    [Fact]
    public void WaitUntilAndWaitWhileCheckFromTheNextFrame()
    {
        var flag = true;
        // The condition already holds, yet the routine goes on only in frame 1, since the first
        // check comes with the next frame.
        var until = Run(() => Yields(new WaitUntil(() => flag)));
        var whileTrue = Run(() => Yields(new WaitWhile(() => flag)));
        m_Host.Step(3);
        Assert.Equal([1], until);
        Assert.Empty(whileTrue);
        // Cleared after frame 3, so the check in frame 4 is the first to see it.
        flag = false;
        m_Host.Step();
        Assert.Equal([4], whileTrue);
    }

    [Fact]
    public void ANestedEnumeratorRunsInlineAndAYieldedRoutineIsWaitedFor()
    {
        var order = new List<string>();
        // Started before the parent, so its entry comes first within each frame. The inline
        // enumerator is stepped as part of the parent: its end in frame 1 lets the parent go on in
        // the same frame. The parent then waits for the separate child and resumes in frame 3,
        // right after the child ends.
        var child = m_Owner.StartCoroutine(Child("child", 3));
        m_Owner.StartCoroutine(Parent());
        m_Host.Step(10);
        Assert.Equal(
            ["child:0@0", "inline:0@0", "child:1@1", "inline:1@1", "inline done@1", "child:2@2", "child:3@3", "child done@3", "parent resumed@3"],
            order);
        Assert.True(child.isDone);
        Assert.False(child.wasStopped);

        IEnumerator Parent()
        {
            yield return Child("inline", 1);
            order.Add($"inline done@{m_Host.frameCount}");
            yield return child;
            order.Add($"parent resumed@{m_Host.frameCount}");
        }

        IEnumerator Child(string name, int steps)
        {
            for (var i = 0; i <= steps; i++)
            {
                order.Add($"{name}:{i}@{m_Host.frameCount}");
                if (i < steps)
                    yield return null;
            }
            if (name == "child")
                order.Add($"child done@{m_Host.frameCount}");
        }
    }

    [Fact]
    public void AWaiterResumesInTheNextFrameWhenTheRoutineItWaitsForIsStopped()
    {
        int? resumedIn = null;
        var child = m_Owner.StartCoroutine(Forever());
        m_Owner.StartCoroutine(Waiter());
        m_Host.Step();
        // Stops the child between frames 1 and 2. The waiter must not run inside this call, but
        // only in the next frame.
        m_Owner.StopCoroutine(child);
        Assert.Null(resumedIn);
        Assert.True(child.wasStopped);

        m_Host.Step();
        Assert.Equal(2, resumedIn);

        IEnumerator Waiter()
        {
            yield return child;
            resumedIn = m_Host.frameCount;
        }
    }

    [Fact]
    public void AWaiterResumesInTheNextFrameWhenTheHostOfItsRoutineIsDisabledDuringUpdate()
    {
        var other = m_Host.Engine.CreateGameObject("other").AddComponent<Host>();
        int? resumedIn = null;
        var child = other.StartCoroutine(Forever());
        m_Owner.StartCoroutine(Waiter());
        m_Host.Step();
        // Disabling the other behaviour stops its routine. The waiter lives on m_Owner, which
        // stays enabled, so it must be released and not wait forever.
        other.enabled = false;
        Assert.Null(resumedIn);
        m_Host.Step();
        Assert.Equal(2, resumedIn);

        IEnumerator Waiter()
        {
            yield return child;
            resumedIn = m_Host.frameCount;
        }
    }

    [Fact]
    public void WaitForSecondsOfNaNWaitsOneFrameWithAWarning()
    {
        var resumedIn = new List<int>();
        m_Owner.StartCoroutine(Sleeper());
        m_Host.Step(2);
        // Both kinds of wait treat NaN as no time, which costs one frame each.
        Assert.Equal([1, 2], resumedIn);
        Assert.True(m_Host.LogSink.Contains("yielded WaitForSeconds(NaN); it waits no time", CityWalk.Engine.Logging.LogLevel.Warning));

        IEnumerator Sleeper()
        {
            yield return new WaitForSeconds(float.NaN);
            resumedIn.Add(m_Host.frameCount);
            yield return new WaitForSecondsRealtime(float.NaN);
            resumedIn.Add(m_Host.frameCount);
        }
    }

    [Fact]
    public void AnAsyncOperationIsWaitedForAndReportsCompletionOnce()
    {
        var operation = new ManualOperation();
        var completions = 0;
        operation.completed += _ => completions++;
        var resumed = Run(() => Yields(operation));
        operation.Report(0.5f);
        // A lower report is ignored, so progress stays at 0.5 and never runs backwards.
        operation.Report(0.25f);
        Assert.Equal(0.5f, operation.progress);
        m_Host.Step(3);
        // Finished by hand after frame 3, so the waiting routine resumes in frame 4.
        operation.Finish();
        m_Host.Step(2);
        Assert.Equal([4], resumed);
        Assert.Equal(1, completions);
        Assert.Equal(1f, operation.progress);
        // A handler added after completion is called at once, which raises the count from 1 to 2.
        operation.completed += _ => completions++;
        Assert.Equal(2, completions);
        Assert.Throws<InvalidOperationException>(operation.Finish);
    }

    [Fact]
    public void AnUnknownYieldStopsTheRoutineWithAnErrorNamingTheAllowedYields()
    {
        // The bad value is the first yield, so it is met within StartCoroutine and the exception
        // reaches the caller directly.
        var error = Assert.Throws<RoutineException>(() => m_Owner.StartCoroutine(Yields(42)));
        Assert.Contains("Int32", error.Message);
        Assert.Contains("WaitForSeconds", error.Message);
        Assert.Equal(0, m_Owner.runningCoroutineCount);
    }

    [Fact]
    public void AnUnknownYieldIsLoggedWhenCallbackExceptionsAreCaught()
    {
        var host = new HeadlessHost(catchCallbackExceptions: true);
        var owner = host.Engine.CreateGameObject("owner").AddComponent<Host>();
        // The leading null postpones the bad yield to the first Step, where the host logs the
        // error instead of throwing.
        var routine = owner.StartCoroutine(Yields(null, "text"));
        host.Step();
        Assert.True(routine.wasStopped);
        Assert.True(host.LogSink.Contains("yielded a String", LogLevel.Error));
    }

    // A deferred destroy lets the routine run once more in the frame that ends with the destroy.
    public static TheoryData<string, Action<Behaviour>, int> Stoppers => new()
    {
        { "disabled", b => b.enabled = false, 2 },
        { "object deactivated", b => b.gameObject.SetActive(false), 2 },
        { "parent deactivated", b => b.transform.parent!.gameObject.SetActive(false), 2 },
        { "destroyed", b => b.Engine.DestroyImmediate(b), 2 },
        { "object destroyed at end of frame", b => b.Engine.Destroy(b.gameObject), 3 },
        { "all stopped", b => b.StopAllCoroutines(), 2 },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void RoutinesStopWithTheirHost(string how, Action<Behaviour> stop, int expectedTicks)
    {
        var parent = m_Host.Engine.CreateGameObject("parent");
        var owner = m_Host.Engine.CreateGameObject("owner", parent.transform).AddComponent<Host>();
        var ticks = 0;
        var finallyRan = false;
        var routine = owner.StartCoroutine(Counting());
        // Gives two ticks before the stop. The three frames after it must add none, except that a
        // deferred destroy lets one more through, for a total of 3.
        m_Host.Step(2);
        stop(owner);
        m_Host.Step(3);
        Assert.True(ticks == expectedTicks, $"{how}: {ticks} ticks");
        Assert.True(routine.isDone && routine.wasStopped, how);
        Assert.True(finallyRan, $"{how}: finally block did not run");
        Assert.Equal(0, m_Host.Engine.runningRoutineCount);

        IEnumerator Counting()
        {
            // The loop has no end of its own, so the finally block runs only if stopping the
            // routine disposes its enumerator.
            try
            {
                while (true)
                {
                    yield return null;
                    ticks++;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }
    }

    [Fact]
    public void StopCoroutineByEnumeratorStopsOnlyThatRoutine()
    {
        // The enumerator object itself identifies the routine; a second one from the same method
        // is a different routine and keeps running.
        var first = Forever();
        var a = m_Owner.StartCoroutine(first);
        var b = m_Owner.StartCoroutine(Forever());
        m_Owner.StopCoroutine(first);
        Assert.True(a.isDone);
        Assert.False(b.isDone);
        Assert.Equal(1, m_Owner.runningCoroutineCount);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveBehaviourThrowsNamingTheFix()
    {
        m_Owner.gameObject.SetActive(false);
        var error = Assert.Throws<InvalidOperationException>(() => m_Owner.StartCoroutine(Forever()));
        Assert.Contains("SetActive(true)", error.Message);
    }

    [Fact]
    public void ARoutineThatStopsItselfEndsAtOnce()
    {
        var after = false;
        m_Owner.StartCoroutine(SelfStopping());
        m_Host.Step(3);
        Assert.False(after);
        Assert.Equal(0, m_Owner.runningCoroutineCount);

        IEnumerator SelfStopping()
        {
            yield return null;
            // The call returns and the body runs on to its next yield, but the routine is not
            // resumed from there, so the flag stays false.
            m_Owner.StopAllCoroutines();
            yield return null;
            after = true;
        }
    }

    private sealed class StartsInAwake : Behaviour
    {
        public bool disableInAwake;
        public Coroutine? routine;

        protected override void Awake()
        {
            // Starts the routine before the next line settles whether the behaviour stays enabled.
            // A behaviour left disabled must not keep it running.
            routine = StartCoroutine(Forever());
            enabled = !disableInAwake;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutinesMayStartInAwakeAndStopWhenAwakeLeavesTheBehaviourDisabled(bool disableInAwake)
    {
        var obj = m_Host.Engine.CreateGameObject("a");
        // With the object inactive, Awake waits until SetActive(true), which leaves time to set
        // the field that Awake reads.
        obj.SetActive(false);
        var behaviour = obj.AddComponent<StartsInAwake>();
        behaviour.disableInAwake = disableInAwake;
        obj.SetActive(true);
        m_Host.Step();
        Assert.Equal(disableInAwake, behaviour.routine!.isDone);
    }

    /// <summary>
    /// Ends only when stopped from outside, so a finished handle proves that a stop took effect.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    /// <summary>
    /// Yields the given values one by one. Pass at least two arguments when the first is null, as a
    /// lone null would be taken for the array itself and fail in the loop.
    /// </summary>
    private static IEnumerator Yields(params object?[] values)
    {
        foreach (var value in values)
            yield return value;
    }
}
