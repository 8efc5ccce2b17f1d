/*
 * Replaces system time in tests with a value that Set and Advance change. Code under test creates
 * timers through CreateTimer; a test can await TimerScheduled to know that one is armed, then call
 * Advance to run those that are due. Time, timer list and due times are all guarded by m_Lock.
 */
namespace CityWalk.RouteService.Tests.Support;

/// <summary>A clock that moves only when the test says so; timers fire on <see cref="Advance"/>.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object m_Lock = new();
    private readonly List<ManualTimer> m_Timers = [];
    private DateTimeOffset m_Now;
    private TaskCompletionSource m_TimerScheduled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ManualClock(DateTimeOffset start)
    {
        m_Now = start;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (m_Lock)
            return m_Now;
    }

    public int PendingTimers
    {
        get
        {
            lock (m_Lock)
                return m_Timers.Count(t => t.Due is not null);
        }
    }

    /// <summary>Completes when some code has started a timer on this clock (a delay is waiting).</summary>
    public Task TimerScheduled
    {
        get
        {
            lock (m_Lock)
                return m_TimerScheduled.Task;
        }
    }

    /// <summary>
    /// Fires nothing, even if timers are now overdue; they run at the next Advance.
    /// </summary>
    public void Set(DateTimeOffset now)
    {
        lock (m_Lock)
            m_Now = now;
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (m_Lock)
        {
            m_Now += by;
            // Due times are cleared under the lock before any callback runs, so two concurrent
            // calls cannot fire the same timer for one due time.
            due = m_Timers.Where(t => t.Due is { } d && d <= m_Now).ToList();
            foreach (var t in due)
                t.Due = null;
        }
        // Runs outside the lock, so a callback may wait for another thread that uses this clock.
        foreach (var t in due)
            t.Fire();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (m_Lock)
            m_Timers.Add(timer);
        // Follows the Add, because a zero due time fires at once through Advance, which finds only
        // listed timers.
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.m_Lock)
            {
                // An infinite due time disarms the timer but leaves it listed, so a later Change
                // can arm it again.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.m_Now + dueTime;
                if (Due is not null)
                    clock.m_TimerScheduled.TrySetResult();
            }
            if (dueTime == TimeSpan.Zero)
                clock.Advance(TimeSpan.Zero);
            return true;
        }

        public void Dispose()
        {
            lock (clock.m_Lock)
            {
                Due = null;
                clock.m_Timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
