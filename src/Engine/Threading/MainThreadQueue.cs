using System.Collections.Concurrent;

namespace CityWalk.Engine.Threading;

/// <summary>
/// Work posted from any thread (network completions, file I/O) and run on the main thread at the
/// queue step of the frame loop. Work posted while the queue runs waits for the next frame, so a
/// completion handler that starts another request never runs it in the same step.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_Pending = new();
    private readonly int m_MainThreadId;

    public MainThreadQueue(int mainThreadId) => m_MainThreadId = mainThreadId;

    public MainThreadQueue() : this(Environment.CurrentManagedThreadId) { }

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

    public int PendingCount => m_Pending.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        m_Pending.Enqueue(work);
    }

    /// <summary>Runs what was pending when the call began; returns how many ran.</summary>
    public int RunPending()
    {
        var count = m_Pending.Count;
        var ran = 0;
        while (ran < count && m_Pending.TryDequeue(out var work))
        {
            work();
            ran++;
        }
        return ran;
    }
}
