using System.Collections;

namespace CityWalk.Engine.Routines;

/// <summary>
/// Steps routines at the two points of the frame where they resume: after Update (null, seconds,
/// frames, conditions, operations) and after rendering (end of frame). Routines resume in the
/// order they were started; a routine that yields a nested IEnumerator runs it at once, and one
/// that waits for another routine resumes as soon as that one runs to its end, or in the next
/// frame when that one is stopped.
/// </summary>
internal sealed class RoutineScheduler(GameEngine engine)
{
    private const double Epsilon = 1e-7;

    private readonly List<Coroutine> m_Running = new();
    // Routines waiting for the end of the frame, kept apart so that step touches only them.
    private readonly List<Coroutine> m_EndOfFrame = new();
    private Coroutine[] m_Snapshot = [];
    private int m_Finished;

    public int count => m_Running.Count - m_Finished;

    public void Start(Coroutine coroutine)
    {
        m_Running.Add(coroutine);
        Step(coroutine);
    }

    public void Stop(Coroutine coroutine)
    {
        if (coroutine.isDone)
            return;
        try
        {
            Finish(coroutine, stopped: true);
        }
        catch (Exception e) when (engine.CatchCallbackExceptions)
        {
            engine.ReportException(e, coroutine.owner, RoutineName(coroutine));
        }
    }

    public void ResumeAfterUpdate()
    {
        var count = TakeSnapshot();
        var frame = engine.Time.frameCount;
        for (var i = 0; i < count; i++)
        {
            var coroutine = m_Snapshot[i];
            m_Snapshot[i] = null!;
            if (!coroutine.isDone && IsReady(coroutine, frame))
                Step(coroutine);
        }
        Compact();
    }

    public void ResumeAtEndOfFrame()
    {
        if (m_EndOfFrame.Count == 0)
            return;
        var waiting = m_EndOfFrame.ToArray();
        m_EndOfFrame.Clear();
        if (waiting.Length > 1)
            Array.Sort(waiting, static (a, b) => a.sequence.CompareTo(b.sequence));
        var frame = engine.Time.frameCount;
        foreach (var coroutine in waiting)
        {
            if (coroutine.isDone || coroutine.wait.kind != RoutineWaitKind.EndOfFrame)
                continue;
            if (frame >= coroutine.wait.frame)
                Step(coroutine);
            else
                m_EndOfFrame.Add(coroutine);
        }
        Compact();
    }

    private int TakeSnapshot()
    {
        var count = m_Running.Count;
        if (m_Snapshot.Length < count)
            m_Snapshot = new Coroutine[Math.Max(count, m_Snapshot.Length * 2)];
        m_Running.CopyTo(m_Snapshot);
        return count;
    }

    private void Compact()
    {
        if (m_Finished == 0)
            return;
        m_Running.RemoveAll(static c => c.isDone);
        m_Finished = 0;
    }

    private bool IsReady(Coroutine coroutine, int frame)
    {
        ref var wait = ref coroutine.wait;
        if (frame < wait.frame)
            return false;
        switch (wait.kind)
        {
            case RoutineWaitKind.Frame:
                return true;
            case RoutineWaitKind.ScaledTime:
                return engine.Time.timeAsDouble + Epsilon >= wait.time;
            case RoutineWaitKind.RealTime:
                return engine.Time.realtimeSinceStartupAsDouble + Epsilon >= wait.time;
            case RoutineWaitKind.Operation:
                return wait.operation!.isDone;
            case RoutineWaitKind.Until:
            case RoutineWaitKind.While:
                try
                {
                    return wait.condition!() == (wait.kind == RoutineWaitKind.Until);
                }
                catch (Exception e)
                {
                    Fail(coroutine, e);
                    return false;
                }
            default:
                return false;
        }
    }

    private void Step(Coroutine coroutine)
    {
        ClearWait(ref coroutine.wait);
        try
        {
            while (true)
            {
                var top = coroutine.stack.Peek();
                var more = top.MoveNext();
                if (coroutine.isDone)
                    return;
                if (!more)
                {
                    coroutine.stack.Pop();
                    if (coroutine.stack.Count == 0)
                    {
                        Finish(coroutine, stopped: false);
                        return;
                    }
                    continue;
                }
                if (Suspend(coroutine, top.Current))
                    return;
            }
        }
        catch (Exception e) when (e is not RoutineException)
        {
            Fail(coroutine, e);
        }
    }

    private void Fail(Coroutine coroutine, Exception e)
    {
        if (!coroutine.isDone)
            Finish(coroutine, stopped: true);
        if (!engine.CatchCallbackExceptions)
            throw new RoutineException($"The routine {RoutineName(coroutine)} of {coroutine.owner.GetType().Name} on '{coroutine.owner.name}' failed: {e.Message}", e);
        engine.ReportException(e, coroutine.owner, RoutineName(coroutine));
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private bool Suspend(Coroutine coroutine, object? yielded)
    {
        var time = engine.Time;
        var nextFrame = time.frameCount + 1;
        ref var wait = ref coroutine.wait;
        switch (yielded)
        {
            case null:
                SetPlain(ref wait, RoutineWaitKind.Frame, nextFrame, 0);
                return true;
            case WaitForSeconds seconds:
                SetPlain(ref wait, RoutineWaitKind.ScaledTime, nextFrame, time.timeAsDouble + Seconds(coroutine, seconds.seconds, nameof(WaitForSeconds)));
                return true;
            case WaitForSecondsRealtime realtime:
                SetPlain(ref wait, RoutineWaitKind.RealTime, nextFrame, time.realtimeSinceStartupAsDouble + Seconds(coroutine, realtime.seconds, nameof(WaitForSecondsRealtime)));
                return true;
            case WaitForFrames frames:
                SetPlain(ref wait, RoutineWaitKind.Frame, time.frameCount + frames.frames, 0);
                return true;
            case WaitForEndOfFrame:
                SetPlain(ref wait, RoutineWaitKind.EndOfFrame, engine.EndOfFrameTarget, 0);
                m_EndOfFrame.Add(coroutine);
                return true;
            case WaitUntil until:
                wait = new RoutineWait { kind = RoutineWaitKind.Until, frame = nextFrame, condition = until.condition };
                return true;
            case WaitWhile whileTrue:
                wait = new RoutineWait { kind = RoutineWaitKind.While, frame = nextFrame, condition = whileTrue.condition };
                return true;
            case AsyncOperation operation:
                if (operation.isDone)
                    return false;
                wait = new RoutineWait { kind = RoutineWaitKind.Operation, frame = nextFrame, operation = operation };
                return true;
            case Coroutine other:
                if (ReferenceEquals(other, coroutine))
                    throw new InvalidOperationException("A routine yielded its own handle and would wait for itself forever; yield another routine's handle.");
                if (other.isDone)
                    return false;
                wait = new RoutineWait { kind = RoutineWaitKind.Routine, routine = other };
                (other.waiters ??= new List<Coroutine>()).Add(coroutine);
                return true;
            case IEnumerator nested:
                if (coroutine.stack.Contains(nested))
                    throw new InvalidOperationException("A routine yielded an enumerator that is already running in it; yield a fresh enumerator.");
                coroutine.stack.Push(nested);
                return false;
            default:
                throw new InvalidOperationException(
                    $"yielded a {yielded.GetType().Name}, which routines cannot wait for; yield null, WaitForSeconds, WaitForSecondsRealtime, "
                    + "WaitForFrames, WaitForEndOfFrame, WaitUntil, WaitWhile, an IEnumerator, a Coroutine or an AsyncOperation.");
        }
    }

    private void Finish(Coroutine coroutine, bool stopped)
    {
        if (coroutine.isDone)
            return;
        coroutine.isDone = true;
        coroutine.wasStopped = stopped;
        coroutine.wait.routine?.waiters?.Remove(coroutine);
        coroutine.wait = default;
        m_Finished++;
        coroutine.owner.ForgetRoutine(coroutine);
        // Stopping disposes the enumerators so their finally blocks release what they hold.
        while (coroutine.stack.TryPop(out var enumerator))
            (enumerator as IDisposable)?.Dispose();
        var waiters = coroutine.waiters;
        coroutine.waiters = null;
        if (waiters is null)
            return;
        foreach (var waiter in waiters)
        {
            if (waiter.isDone || !ReferenceEquals(waiter.wait.routine, coroutine))
                continue;
            // A routine that ran to its end hands over at once; a stop comes from outside the
            // routine step (a StopCoroutine, a disable), and the waiter resumes in the next frame
            // as all scheduled work does, never inside the caller.
            if (stopped)
                waiter.wait = new RoutineWait { kind = RoutineWaitKind.Frame, frame = engine.Time.frameCount + 1 };
            else
                Step(waiter);
        }
    }

    /// <summary>The seconds to wait: NaN would never be reached, so it waits no time, with a warning naming the routine.</summary>
    private double Seconds(Coroutine coroutine, float seconds, string instruction)
    {
        if (!float.IsNaN(seconds))
            return seconds;
        engine.Log.LogWarning(
            $"The routine {RoutineName(coroutine)} of {coroutine.owner.GetType().Name} on '{coroutine.owner.name}' yielded {instruction}(NaN); it waits no time");
        return 0;
    }

    // Waits without references write only the plain fields: the step cleared the references when it
    // began, and skipping the whole-struct copy keeps the common yields cheap.
    private static void SetPlain(ref RoutineWait wait, RoutineWaitKind kind, int frame, double time)
    {
        wait.kind = kind;
        wait.frame = frame;
        wait.time = time;
    }

    private static void ClearWait(ref RoutineWait wait)
    {
        if (wait.condition is not null || wait.operation is not null || wait.routine is not null)
            wait = default;
        else
            wait.kind = RoutineWaitKind.None;
    }

    private static string RoutineName(Coroutine coroutine)
    {
        var typeName = coroutine.routine.GetType().Name;
        var open = typeName.IndexOf('<');
        var close = typeName.IndexOf('>');
        return open >= 0 && close > open ? typeName[(open + 1)..close] : typeName;
    }
}
