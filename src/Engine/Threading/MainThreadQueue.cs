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
    private int m_BackgroundCount;

    public MainThreadQueue(int mainThreadId) => m_MainThreadId = mainThreadId;

    public MainThreadQueue() : this(Environment.CurrentManagedThreadId) { }

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

    public int PendingCount => m_Pending.Count;

    /// <summary>Work started with <see cref="RunInBackground{T}"/> that has not finished yet.</summary>
    public int BackgroundCount => Volatile.Read(ref m_BackgroundCount);

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool, counted in <see cref="BackgroundCount"/>
    /// until it ends, so a host on a fixed clock can let it finish between frames instead of
    /// running frames past it (how many frames it takes must not depend on the machine's load).
    /// </summary>
    public Task<T> RunInBackground<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref m_BackgroundCount);
        return Task.Run(() =>
        {
            try
            {
                return work();
            }
            finally
            {
                Interlocked.Decrement(ref m_BackgroundCount);
            }
        });
    }

    /// <inheritdoc cref="RunInBackground{T}"/>
    public Task RunInBackground(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return RunInBackground(() =>
        {
            work();
            return true;
        });
    }

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        m_Pending.Enqueue(work);
    }

    /// <summary>Runs what was pending when the call began; returns how many ran. A throwing item stops the run.</summary>
    public int RunPending() => RunPending(null);

    /// <summary>
    /// Runs what was pending when the call began; returns how many ran. An item that throws is
    /// handed to <paramref name="failed"/> and the rest still run; without a handler it stops the
    /// run and the items after it wait for the next one.
    /// </summary>
    public int RunPending(Action<Exception, Action>? failed)
    {
        var count = m_Pending.Count;
        var ran = 0;
        while (ran < count && m_Pending.TryDequeue(out var work))
        {
            ran++;
            try
            {
                work();
            }
            catch (Exception e) when (failed is not null)
            {
                failed(e, work);
            }
        }
        return ran;
    }
}
