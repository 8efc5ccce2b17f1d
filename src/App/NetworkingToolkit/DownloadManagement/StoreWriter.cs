namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// One thread that makes the download engine's store writes, in call order. Each write waits
/// for its disk flush; made by the transfers' own pool threads, hundreds of transfers finishing
/// together would queue on the store's lock and starve the pool. The thread starts with the
/// first write and ends after a second without any.
/// </summary>
internal sealed class StoreWriter
{
    private static readonly TimeSpan s_IdleLifetime = TimeSpan.FromSeconds(1);

    private readonly Queue<(Action write, TaskCompletionSource done)> m_Pending = new();
    private bool m_Running;

    /// <summary>Runs <paramref name="write"/> on the writer thread and waits for it; its exception is rethrown here.</summary>
    public void WriteAndWait(Action write)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Pending)
        {
            m_Pending.Enqueue((write, done));
            if (m_Running)
            {
                Monitor.Pulse(m_Pending);
            }
            else
            {
                m_Running = true;
                new Thread(Run) { IsBackground = true, Name = "download store writer" }.Start();
            }
        }
        done.Task.GetAwaiter().GetResult();
    }

    private void Run()
    {
        while (true)
        {
            (Action write, TaskCompletionSource done) next;
            lock (m_Pending)
            {
                if (m_Pending.Count == 0 && !Monitor.Wait(m_Pending, s_IdleLifetime) && m_Pending.Count == 0)
                {
                    m_Running = false;
                    return;
                }
                if (m_Pending.Count == 0)
                {
                    continue;
                }
                next = m_Pending.Dequeue();
            }
            try
            {
                next.write();
                next.done.SetResult();
            }
            catch (Exception e)
            {
                next.done.SetException(e);
            }
        }
    }
}
