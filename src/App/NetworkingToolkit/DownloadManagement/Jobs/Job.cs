using CityWalk.Engine.Net;
using CityWalk.Engine.Routines;

namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>
/// A set of HTTP requests run as one unit of a download batch: size queries (HEAD) that tell how
/// many bytes the job will move, then content requests that move them. The kinds build the
/// requests in their constructors and start the transfers in <see cref="dispathContent"/>. All of
/// a job's routines run on its manager; everything happens on the main thread. A job is used for
/// one batch.
/// </summary>
public abstract partial class Job
{
    public event BytesCalculatedHandler? BytesReceived;

    protected readonly DownloadManager m_Manager;
    protected List<WebRequest> m_HeadRequests;
    protected List<WebRequest> m_ContentRequests;
    protected JobState m_JobState;
    protected long m_ByteCount;
    protected long m_OverrideByteCount;
    protected int m_HeadCount;
    protected int m_ContentCount;
    protected int m_LastReportedPercentage;
    protected bool m_Verified;
    protected bool m_Faulty;
    protected bool m_Aborted;
    internal Guid m_BatchGuid;
    public Action<Job, bool>? ResultCallback;
    public Action<Job, int>? ProgressCallback;
    protected StreamDirection m_Direction;

    private bool m_ResultReported;
    private int m_RefusedFiles;
    private int m_ProgressFrame = -1;

    protected Job(DownloadManager manager, StreamDirection direction, Action<Job, bool>? resultCallback,
        Action<Job, int>? progressCallback)
    {
        ArgumentNullException.ThrowIfNull(manager);
        m_Manager = manager;
        m_Direction = direction;
        ResultCallback = resultCallback;
        ProgressCallback = progressCallback;
        m_JobState = JobState.Initial;
        m_HeadRequests = [];
        m_ContentRequests = [];
    }

    /// <summary>Starts this job's content transfers (one routine per content request).</summary>
    public abstract void dispathContent();

    /// <summary>Uploads sign their own requests when they are built; Send signs every other kind.</summary>
    protected virtual bool signedWhenSent => true;

    /// <summary>The download services of the manager.</summary>
    protected DownloadEnvironment environment => m_Manager.environment;

    public JobState state => m_JobState;

    /// <summary>Starts the job: size queries, a preset size, or straight to its transfers.</summary>
    public void Send()
    {
        if (signedWhenSent && m_Manager.IsAWSEnabled())
        {
            signRequests();
        }
        if (m_HeadRequests.Count > 0)
        {
            dispatchHead();
            return;
        }
        if (m_OverrideByteCount > 0)
        {
            accumulateBytes(m_OverrideByteCount, isFinal: true);
            return;
        }
        BytesReceived?.Invoke(this, 0);
        if (m_ContentRequests.Count == 0 && m_RefusedFiles == 0)
        {
            completedHandler(null, true);
        }
        else if (m_Verified)
        {
            StartTransfers();
        }
    }

    /// <summary>
    /// A file of the job that cannot be brought (its URL is unusable, the file cache refuses its
    /// name, its local file lies outside the data directory): logged, and when the job's
    /// transfers would start it fails instead, like a failed download, so nothing counts it present.
    /// </summary>
    public void RefuseFile(string source, string reason)
    {
        m_RefusedFiles++;
        m_Manager.Debug.LogError($"Refused to download {source}: {reason}");
    }

    private void StartTransfers()
    {
        if (m_RefusedFiles > 0)
        {
            abort();
            completedHandler(null, false);
            return;
        }
        dispathContent();
    }

    /// <summary>
    /// Permission is given: transfer, or finish when there is nothing to move. A size of 0 is no
    /// reason to skip a transfer: a size query without a Content-Length (or an empty object)
    /// still has a file to bring, and the job must report it.
    /// </summary>
    public void verify()
    {
        if (m_Aborted)
        {
            return;
        }
        if (m_ContentRequests.Count == 0 && m_RefusedFiles == 0)
        {
            m_JobState = JobState.Finished;
            return;
        }
        m_JobState = JobState.Downloading;
        StartTransfers();
    }

    /// <summary>
    /// Stops the job: every request still running is aborted and the lists are emptied. The files
    /// that had arrived whole are stored all the same (as a file finished before the abort
    /// always was); until they are, the job is not done.
    /// </summary>
    public void abort()
    {
        m_Aborted = true;
        if (!StoreDownloadedFiles())
        {
            m_JobState = JobState.Finished;
        }
        foreach (var request in m_ContentRequests)
        {
            if (!request.isDone)
            {
                request.Abort();
            }
        }
        m_ContentRequests.Clear();
        foreach (var request in m_HeadRequests)
        {
            if (!request.isDone)
            {
                request.Abort();
            }
            request.Dispose();
        }
        m_HeadRequests.Clear();
        m_Manager.jobAborted(this);
    }

    public bool isDone() => m_JobState == JobState.Finished;

    public bool isVerified() => m_Verified;

    public bool isFaulty() => m_Faulty;

    public bool isAborted() => m_Aborted;

    public void SetVerified(bool verified) => m_Verified = verified;

    public int lastKnownPercentage() => m_LastReportedPercentage;

    public long getByteCount() => m_ByteCount;

    public DownloadManager GetManager() => m_Manager;

    public List<WebRequest> GetContentRequests() => m_ContentRequests;

    public List<WebRequest> GetHeadRequests() => m_HeadRequests;

    public void AppendByteCount(long bytes) => m_OverrideByteCount += bytes;

    public ulong getDownloadedBytes()
    {
        ulong sum = 0;
        foreach (var request in m_ContentRequests)
        {
            sum += request.downloadedBytes;
        }
        return sum;
    }

    public ulong getUploadedBytes()
    {
        ulong sum = 0;
        foreach (var request in m_ContentRequests)
        {
            sum += request.uploadedBytes;
        }
        return sum;
    }

    /// <summary>One content request has ended; the last one finishes the job, which succeeded only when none failed.</summary>
    public void completedHandler(WebRequest? request, bool result) =>
        completedHandler(request, result, request?.error == WebRequestErrors.Aborted);

    /// <param name="requestAborted">The request ended because it was aborted, not because it failed.</param>
    protected void completedHandler(WebRequest? request, bool result, bool requestAborted)
    {
        // Any failed transfer fails the job, whichever completes last; the transfers an abort
        // stopped only confirm it (a cancel stays a cancel).
        if (!result && !(m_Aborted && requestAborted))
        {
            m_Faulty = true;
        }
        m_ContentCount++;
        if (m_ContentCount < m_ContentRequests.Count || StoreDownloadedFiles())
        {
            return;
        }
        Finish();
    }

    /// <summary>The job has ended: its result is reported once.</summary>
    private void Finish()
    {
        m_LastReportedPercentage = 100;
        m_JobState = JobState.Finished;
        if (m_ResultReported)
        {
            return;
        }
        m_ResultReported = true;
        ResultCallback?.Invoke(this, !m_Faulty && !m_Aborted);
    }

    /// <summary>A transfer advanced; reports the job's whole percentage when it rose.</summary>
    public void accumulateProgress(WebRequest request, ulong bytes)
    {
        // Every transfer of the job reports each frame; the sum over all of them once a frame is enough.
        var frame = m_Manager.Time.frameCount;
        if (m_ByteCount <= 0 || frame == m_ProgressFrame)
        {
            return;
        }
        m_ProgressFrame = frame;
        var moved = m_Direction == StreamDirection.DownStream ? getDownloadedBytes() : getUploadedBytes();
        // 100 is the finished job's: the last bytes in are not yet stored.
        var percent = Math.Min(Percentage(moved, m_ByteCount), 99);
        if (percent > m_LastReportedPercentage)
        {
            m_LastReportedPercentage = percent;
            ProgressCallback?.Invoke(this, percent);
        }
    }

    /// <summary>Signs every request of the job for the storage bucket.</summary>
    public void signRequests() => Quillon.NetworkingToolkit.AWSUtilities.RequestSigning.SignDownloads(this);

    /// <summary>floor(moved / expected × 100), the ratio in single precision as the progress contract has it.</summary>
    internal static int Percentage(ulong moved, long expected)
    {
        var ratio = (float)moved / expected;
        return (int)Math.Floor((decimal)ratio * 100m);
    }

    /// <summary>The permission question of the batch this job waits in.</summary>
    internal Action<long, Action<bool>>? pendingBytesNeeded { get; private set; }

    internal void SubscribeForBatch(Guid batch, BytesCalculatedHandler handler, Action<long, Action<bool>>? bytesNeeded)
    {
        m_BatchGuid = batch;
        pendingBytesNeeded = bytesNeeded;
        BytesReceived += handler;
    }

    private protected static readonly WaitForEndOfFrame s_EndOfFrame = new();
}
