using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Routines;
using Quillon.NetworkingToolkit.DataAssets;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// Runs batches of download jobs: learns every job's size, asks once for permission to move the
/// total (unless the batch is pre-verified), lets the jobs transfer, reports one rising
/// percentage and ends with exactly one completion (done, canceled). All of it runs as routines
/// on this component, on the main thread.
/// </summary>
public class DownloadManager : Behaviour
{
    private Dictionary<Guid, Dictionary<Job, long>> m_PendingBatch = null!;
    private List<Job> m_ActiveJobs = null!;

    /// <summary>Storage credentials; when set, every job except uploads is signed for the bucket.</summary>
    public AWSIdentity? m_AWSIdentity;

    private DownloadEnvironment? m_Environment;

    private static readonly WaitForEndOfFrame s_EndOfFrame = new();

    /// <summary>The device services jobs use; set when the scene is wired, before jobs are made.</summary>
    public DownloadEnvironment environment
    {
        get => m_Environment ?? throw new InvalidOperationException(
            $"The {nameof(DownloadManager)} on '{name}' has no {nameof(DownloadEnvironment)}; set {nameof(environment)} when wiring the scene, before making jobs.");
        set => m_Environment = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool hasEnvironment => m_Environment is not null;

    /// <summary>Jobs cleared to transfer and not yet collected by their batch's end.</summary>
    public IReadOnlyList<Job> activeJobs => m_ActiveJobs;

    protected override void Awake()
    {
        m_PendingBatch = new Dictionary<Guid, Dictionary<Job, long>>();
        m_ActiveJobs = new List<Job>();
    }

    /// <summary>
    /// Runs one batch. <paramref name="completed"/> is called exactly once, after every job has
    /// finished: (true, false) for full success, (true, true) when nothing failed but something was
    /// aborted (a refused permission included), (false, false) when a job's last transfer failed.
    /// <paramref name="bytesNeeded"/> is asked at most once, only when not pre-verified and the
    /// total is above 0; the batch waits for its confirm callback.
    /// </summary>
    public IEnumerator yieldBatch(List<Job>? jobs, bool verified, Action<bool, bool>? completed = null,
        Action<int>? progress = null, Action<long, Action<bool>>? bytesNeeded = null)
    {
        if (jobs is null || jobs.Count == 0)
        {
            completed?.Invoke(true, false);
            yield break;
        }
        var guid = Guid.NewGuid();
        var sizes = new Dictionary<Job, long>();
        m_PendingBatch[guid] = sizes;
        foreach (var job in jobs)
        {
            job.SetVerified(verified);
            if (verified)
            {
                m_ActiveJobs.Add(job);
            }
            else
            {
                sizes[job] = -1;
                job.SubscribeForBatch(guid, (reporter, bytes) => accumulateBytes(reporter, bytes, bytesNeeded), bytesNeeded);
            }
        }
        foreach (var job in jobs)
        {
            job.Send();
        }
        var lastReported = 0;
        yield return s_EndOfFrame;
        while (jobs.Any(job => !job.isDone()))
        {
            lastReported = ReportBatchProgress(jobs, progress, lastReported);
            yield return s_EndOfFrame;
        }
        if (jobs.Any(job => job.isFaulty()))
        {
            completed?.Invoke(false, false);
        }
        else
        {
            var aborted = jobs.Any(job => job.isAborted());
            if (!aborted)
            {
                ReportBatchProgress(jobs, progress, lastReported, finished: true);
            }
            completed?.Invoke(true, aborted);
        }
        // Only this batch's jobs leave: an abort must still reach the batches that are running.
        var finished = jobs.ToHashSet();
        m_ActiveJobs.RemoveAll(finished.Contains);
    }

    /// <summary>Aborts every job cleared to transfer that has not finished: exactly the batches running now.</summary>
    public void abort()
    {
        foreach (var job in m_ActiveJobs.ToArray())
        {
            if (!job.isDone())
            {
                job.abort();
            }
        }
    }

    public bool IsAWSEnabled() => m_AWSIdentity is not null;

    public AWSIdentity? GetAWSIdentity() => m_AWSIdentity;

    /// <summary>Records a job's size in its pending batch; the last report asks for permission.</summary>
    public void accumulateBytes(Job job, long bytes, Action<long, Action<bool>>? bytesNeeded)
    {
        if (!m_PendingBatch.TryGetValue(job.m_BatchGuid, out var sizes) || !sizes.ContainsKey(job))
        {
            return;
        }
        sizes[job] = bytes;
        AskWhenComplete(job.m_BatchGuid, sizes, bytesNeeded);
    }

    /// <summary>Grants (every job transfers) or refuses (every job is aborted) a pending batch.</summary>
    public void verify(Guid guid, bool status)
    {
        if (!m_PendingBatch.TryGetValue(guid, out var sizes))
        {
            return;
        }
        var jobs = sizes.Keys.ToArray();
        // Emptied first: later reports for these jobs are ignored, and aborts below find nothing pending.
        sizes.Clear();
        foreach (var job in jobs)
        {
            if (status)
            {
                job.verify();
                m_ActiveJobs.Add(job);
            }
            else
            {
                job.abort();
            }
        }
    }

    /// <summary>
    /// A job left its batch before reporting a size (a failed size query): the batch goes on with
    /// the others instead of waiting for a report that never comes.
    /// </summary>
    internal void jobAborted(Job job)
    {
        if (!m_PendingBatch.TryGetValue(job.m_BatchGuid, out var sizes) || !sizes.Remove(job))
        {
            return;
        }
        if (sizes.Count > 0)
        {
            AskWhenComplete(job.m_BatchGuid, sizes, job.pendingBytesNeeded);
        }
    }

    private void AskWhenComplete(Guid guid, Dictionary<Job, long> sizes, Action<long, Action<bool>>? bytesNeeded)
    {
        long sum = 0;
        foreach (var size in sizes.Values)
        {
            if (size == -1)
            {
                return;
            }
            sum += size;
        }
        if (sum <= 0)
        {
            verify(guid, true);
        }
        else if (bytesNeeded is null)
        {
            Debug.LogWarning($"A batch of {sizes.Count} jobs needs permission for {sum} bytes but has no one to ask; it is refused");
            verify(guid, false);
        }
        else
        {
            bytesNeeded(sum, ok => verify(guid, ok));
        }
    }

    /// <param name="finished">
    /// Every job ended and stored what it brought; before that, 100 is not reported even once all
    /// bytes have arrived, because the files are not yet on disk.
    /// </param>
    private static int ReportBatchProgress(List<Job> jobs, Action<int>? progress, int lastReported, bool finished = false)
    {
        long expected = 0;
        ulong moved = 0;
        var measured = 0;
        foreach (var job in jobs)
        {
            if (job.getByteCount() > 0)
            {
                expected += job.getByteCount();
                moved += job.getDownloadedBytes();
                measured++;
            }
        }
        if (measured == 0 || progress is null)
        {
            return lastReported;
        }
        var percent = finished ? Job.Percentage(moved, expected) : Math.Min(Job.Percentage(moved, expected), 99);
        if (percent > lastReported)
        {
            progress(percent);
            return percent;
        }
        return lastReported;
    }
}
