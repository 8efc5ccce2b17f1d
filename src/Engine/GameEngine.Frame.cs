namespace CityWalk.Engine;

public sealed partial class GameEngine
{
    private LiveBehaviour[] m_Snapshot = [];
    private int m_LastEndOfFrame;
    private Action<Exception, Action>? m_QueueWorkFailed;

    /// <summary>Behaviours enabled whose Start has not run; lets the Start pass be skipped in steady state.</summary>
    internal int pendingStarts { get; set; }

    /// <summary>
    /// Runs one frame. The order is fixed:
    /// input → main-thread queue → Start (for behaviours enabled before the Update pass) and Update →
    /// routines (after null, seconds, frames, conditions, operations) → timed calls → LateUpdate →
    /// before-render → render → routines waiting for the end of the frame → deferred destroys →
    /// scene changes. Each pass runs over a snapshot: behaviours, routines and calls added during a
    /// pass first run in the next frame. Every callback is guarded: an exception is logged naming
    /// its component and the frame goes on (unless the engine lets exceptions through, as tests ask).
    /// </summary>
    public void Frame()
    {
        if (isInFrame)
            throw new InvalidOperationException("Frame was called from inside a frame; step frames only from the host loop.");
        if (!MainThreadQueue.IsMainThread)
            throw new InvalidOperationException("Frame was called off the main thread; run the loop on the thread that created the engine, and Post work to MainThreadQueue.");
        MakeCurrent();
        try
        {
            Time.BeginFrame();

            phase = FramePhase.Input;
            Input.BeginFrame();
            PollInput();

            phase = FramePhase.MainThreadQueue;
            MainThreadQueue.RunPending(CatchCallbackExceptions ? m_QueueWorkFailed ??= QueueWorkFailed : null);

            phase = FramePhase.Update;
            RunStartAndUpdate();

            phase = FramePhase.Routines;
            Routines.ResumeAfterUpdate();

            phase = FramePhase.TimedCalls;
            TimedCalls.RunDue();

            phase = FramePhase.LateUpdate;
            RunLateUpdate();

            phase = FramePhase.BeforeRender;
            beforeRender.Invoke(this, "beforeRender listener");

            phase = FramePhase.Render;
            Renderer.BeginFrame(Time);
            try
            {
                render.Invoke(Renderer, this, "render listener");
            }
            finally
            {
                Renderer.EndFrame();
            }

            phase = FramePhase.EndOfFrame;
            m_LastEndOfFrame = Time.frameCount;
            Routines.ResumeAtEndOfFrame();

            phase = FramePhase.Destroy;
            ApplyDeferredDestroys();

            phase = FramePhase.SceneChange;
            SceneManager.ApplyPending();
        }
        finally
        {
            phase = FramePhase.Idle;
        }
    }

    private void PollInput()
    {
        try
        {
            InputSource.Poll(Input);
        }
        catch (Exception e) when (CatchCallbackExceptions)
        {
            Report(e, $"Polling input from {InputSource.GetType().Name} failed");
        }
    }

    private void QueueWorkFailed(Exception exception, Action work) => ReportException(exception, work, "main-thread work");

    /// <summary>The frame whose end-of-frame step a WaitForEndOfFrame yielded now will resume in.</summary>
    internal int EndOfFrameTarget => Time.frameCount > m_LastEndOfFrame ? Time.frameCount : Time.frameCount + 1;

    private void RunStartAndUpdate()
    {
        var count = TakeLiveSnapshot();
        if (pendingStarts > 0)
        {
            for (var i = 0; i < count; i++)
            {
                var behaviour = m_Snapshot[i].behaviour;
                if (behaviour.lifecycleState == LifecycleState.Enabled)
                    behaviour.RunStart();
            }
        }
        for (var i = 0; i < count; i++)
        {
            ref readonly var entry = ref m_Snapshot[i];
            if (entry.hasUpdate && entry.behaviour.lifecycleState == LifecycleState.Started)
                entry.behaviour.RunUpdate();
        }
        Array.Clear(m_Snapshot, 0, count);
    }

    private void RunLateUpdate()
    {
        var count = TakeLiveSnapshot();
        for (var i = 0; i < count; i++)
        {
            ref readonly var entry = ref m_Snapshot[i];
            if (entry.hasLateUpdate && entry.behaviour.lifecycleState == LifecycleState.Started)
                entry.behaviour.RunLateUpdate();
        }
        Array.Clear(m_Snapshot, 0, count);
    }

    private int TakeLiveSnapshot()
    {
        var count = m_Live.Count;
        if (m_Snapshot.Length < count)
            m_Snapshot = new LiveBehaviour[Math.Max(count, m_Snapshot.Length * 2)];
        m_Live.CopyTo(m_Snapshot);
        return count;
    }
}
