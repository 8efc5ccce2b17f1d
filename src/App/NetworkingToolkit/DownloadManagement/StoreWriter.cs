using CityWalk.Engine.Preferences;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// One thread that makes the download engine's store writes, in call order, each caller waiting
/// until its write is durable. Made by the transfers' own pool threads, hundreds of transfers
/// finishing together would queue on the store's lock and starve the pool. Writes that queue up
/// while the thread is busy are committed together, in one synced transaction (a group commit),
/// so a batch of files costs a few disk flushes of the store instead of one per stamp. A write
/// that throws fails only its own caller and keeps none of its values; a commit that fails fails
/// every write of its group, none of which is then stored. The thread starts with the first write
/// and ends after a second without any.
/// </summary>
internal sealed class StoreWriter(Preferences preferences)
{
    private static readonly TimeSpan s_IdleLifetime = TimeSpan.FromSeconds(1);

    private readonly Queue<(Action write, TaskCompletionSource done)> m_Pending = new();
    private bool m_Running;

    /// <summary>Runs <paramref name="write"/> on the writer thread and waits until it is committed; its exception is rethrown here.</summary>
    public void WriteAndWait(Action write) => Enqueue([write])[0].GetAwaiter().GetResult();

    /// <summary>
    /// Runs every write of <paramref name="writes"/> on the writer thread, in one commit, and waits
    /// until it is done; returns, per write, why it was not stored (null when it was).
    /// </summary>
    public Exception?[] WriteAllAndWait(IReadOnlyList<Action> writes)
    {
        if (writes.Count == 0)
        {
            return [];
        }
        var done = Enqueue(writes);
        var failures = new Exception?[done.Length];
        for (var i = 0; i < done.Length; i++)
        {
            try
            {
                done[i].GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                failures[i] = e;
            }
        }
        return failures;
    }

    /// <summary>Queued under one lock, so the writer takes them into one group.</summary>
    private Task[] Enqueue(IReadOnlyList<Action> writes)
    {
        var done = new Task[writes.Count];
        lock (m_Pending)
        {
            for (var i = 0; i < writes.Count; i++)
            {
                var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                m_Pending.Enqueue((writes[i], completion));
                done[i] = completion.Task;
            }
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
        return done;
    }

    private void Run()
    {
        var group = new List<(Action write, TaskCompletionSource done)>();
        var failures = new List<Exception?>();
        while (true)
        {
            group.Clear();
            lock (m_Pending)
            {
                if (m_Pending.Count == 0 && !Monitor.Wait(m_Pending, s_IdleLifetime) && m_Pending.Count == 0)
                {
                    m_Running = false;
                    return;
                }
                while (m_Pending.Count > 0)
                {
                    group.Add(m_Pending.Dequeue());
                }
            }
            failures.Clear();
            try
            {
                preferences.WriteTogether(() =>
                {
                    foreach (var (write, _) in group)
                    {
                        try
                        {
                            // A group of its own inside the commit: a write that fails halfway
                            // (a stamp and its further values) leaves none of its values.
                            preferences.WriteTogether(write);
                            failures.Add(null);
                        }
                        catch (Exception e)
                        {
                            failures.Add(e);
                        }
                    }
                });
            }
            catch (Exception e)
            {
                foreach (var (_, done) in group)
                {
                    done.SetException(e);
                }
                continue;
            }
            for (var i = 0; i < group.Count; i++)
            {
                if (failures[i] is { } failure)
                {
                    group[i].done.SetException(failure);
                }
                else
                {
                    group[i].done.SetResult();
                }
            }
        }
    }
}
