using System.Collections;
using System.Globalization;
using CityWalk.Engine.Net;

namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

// Size discovery and the file transfer shared by the kinds that write files.
public abstract partial class Job
{
    private readonly Dictionary<WebRequest, WebRequest> m_MeasuredContent = [];
    private readonly DownloadedFiles m_Downloaded = new();
    private bool m_StoreStarted;

    /// <summary>Every size query is sent at once, one routine each, on the manager.</summary>
    protected void dispatchHead()
    {
        m_JobState = JobState.CalculatingBytes;
        foreach (var request in m_HeadRequests.ToArray())
        {
            m_Manager.StartCoroutine(getBytes(request, OnSizeReported));
        }
    }

    /// <summary>Job side of a size report: a negative size aborts, others are summed.</summary>
    public void accumulateBytes(long bytes, bool isFinal)
    {
        if (bytes == -1)
        {
            ResultCallback?.Invoke(this, false);
            return;
        }
        // A size that arrives after the job was aborted must not bring it back to life.
        if (m_Aborted)
        {
            return;
        }
        m_ByteCount += bytes;
        m_HeadCount++;
        if (m_HeadCount < m_HeadRequests.Count && !isFinal)
        {
            return;
        }
        if (m_Verified)
        {
            verify();
            return;
        }
        m_JobState = JobState.RequestingPermission;
        BytesReceived?.Invoke(this, m_ByteCount);
    }

    private void OnSizeReported(long bytes)
    {
        if (bytes < 0)
        {
            abort();
            return;
        }
        accumulateBytes(bytes, isFinal: false);
    }

    private IEnumerator getBytes(WebRequest request, Action<long> report)
    {
        yield return request.SendWebRequest();
        // A server that does not do HEAD cannot size the file, as one without a length: its GET decides.
        if (request.result == WebRequestResult.ProtocolError && request.responseCode is 405 or 501)
        {
            m_Manager.Debug.LogWarning($"{request.error}: {request.url}:{request.method}; its size is unknown");
            report(0);
            yield break;
        }
        if (request.result != WebRequestResult.Success)
        {
            m_Manager.Debug.LogError($"{request.error}: {request.url}:{request.method}");
            report(-1);
            yield break;
        }
        var length = request.GetResponseHeader("Content-Length");
        if (string.IsNullOrEmpty(length))
        {
            report(0);
        }
        else if (long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes))
        {
            // 0 is what many servers answer a HEAD they cannot size: it tells nothing about the body.
            if (bytes > 0 && m_MeasuredContent.TryGetValue(request, out var content) && content.isModifiable)
            {
                content.expectedBodyLength = bytes;
            }
            report(bytes);
        }
        else
        {
            m_Manager.Debug.LogWarning($"Content-Length '{length}' of {request.url} is not a byte count; counted as 0");
            report(0);
        }
    }

    /// <summary>
    /// Downloads <paramref name="request"/> into <paramref name="file"/>. The body is written under a
    /// temporary name and moved into place only when complete, so an interrupted or failed transfer
    /// never leaves a file under the target name. A file already there stays until the new one
    /// replaces it in one rename; a transfer that fails or is aborted removes it. A failure other
    /// than an abort stops the job's other transfers.
    /// </summary>
    /// <param name="alsoStore">
    /// Further store writes of the kind, made with the file's own download time once the file is
    /// in place (when the job stores its files, see <see cref="StoreDownloadedFiles"/>).
    /// </param>
    public IEnumerator streamToStorage(FileInfo file, WebRequest request, Action<bool> result,
        Action<WebRequest, ulong>? percentage, Action? alsoStore = null)
    {
        if (!environment.IsInsideDataDirectory(file))
        {
            m_Manager.Debug.LogError($"Refusing to write {file.FullName}: it is outside the data directory {environment.dataDirectory}");
            result(false);
            yield break;
        }
        var preferences = environment.preferences;
        var path = file.FullName;
        var handler = new StoringFileHandler(path);
        request.downloadHandler = handler;
        var operation = request.SendWebRequest();
        while (!operation.isDone)
        {
            yield return s_EndOfFrame;
            if (!operation.isDone)
            {
                percentage?.Invoke(request, request.downloadedBytes);
            }
        }
        if (request.result != WebRequestResult.Success)
        {
            if (request.error != WebRequestErrors.Aborted)
            {
                m_Manager.Debug.LogError($"{request.error}: {request.url} into {file.FullName}");
                abort();
            }
            DeleteQuietly(file);
            result(false);
            yield break;
        }
        Downloaded(new DownloadedFiles.File(handler.completedTemporaryPath!, file, request.url, () =>
        {
            preferences.SetString(path, DownloadStamp.Now());
            alsoStore?.Invoke();
        }));
        result(true);
    }

    /// <summary>
    /// A body that arrived whole waits for the job's store step; one that arrives after the job
    /// was aborted (a transfer that ended as the abort came) is not stored: the abort's store step
    /// began without it, or, when there was nothing to store, the job already finished.
    /// </summary>
    private void Downloaded(DownloadedFiles.File file)
    {
        if (!m_StoreStarted && !m_Aborted)
        {
            m_Downloaded.Add(file);
            return;
        }
        DeleteQuietly(new FileInfo(file.temporaryPath));
    }

    /// <summary>
    /// Once the job's transfers have ended (or it was aborted), makes the files that arrived whole
    /// durable, moves them into place and records them, off the main thread and all together; the
    /// job finishes when that is done, and a file that could not be stored fails it. False when
    /// the job has no file to store and finishes at once.
    /// </summary>
    private bool StoreDownloadedFiles()
    {
        if (m_StoreStarted)
        {
            return true;
        }
        if (m_Downloaded.Count == 0)
        {
            return false;
        }
        m_StoreStarted = true;
        var writer = environment.storeWriter;
        var queue = m_Manager.Engine.MainThreadQueue;
        queue.RunInBackground(() =>
        {
            List<DownloadedFiles.Failure>? failures = null;
            try
            {
                failures = m_Downloaded.Store(writer);
            }
            finally
            {
                // Posted before the background work counts as ended, so a host waiting for it also finds the result.
                queue.Post(() => Stored(failures));
            }
        });
        return true;
    }

    /// <param name="failures">Null when storing stopped on an unexpected error (which the background task carries).</param>
    private void Stored(List<DownloadedFiles.Failure>? failures)
    {
        if (failures is null)
        {
            m_Manager.Debug.LogError($"Storing the {m_Downloaded.Count} downloaded files failed");
            m_Faulty = true;
        }
        foreach (var (file, error) in failures ?? [])
        {
            m_Manager.Debug.LogError($"{error.Message}: {file.source} into {file.target.FullName}");
            m_Faulty = true;
        }
        Finish();
    }

    private void DeleteQuietly(FileInfo file)
    {
        try
        {
            file.Refresh();
            if (file.Exists)
            {
                file.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_Manager.Debug.LogWarning($"Could not delete {file.FullName}: {e.Message}");
        }
    }

    /// <summary>A GET with the headers every download of the kinds carries.</summary>
    protected WebRequest CreateGet(string url, DownloadHandler? handler = null)
    {
        var request = environment.web.Create(WebRequest.MethodGet, url, handler ?? new DownloadHandlerBuffer());
        AddCommonHeaders(request);
        return request;
    }

    /// <param name="measures">The content request whose body this size query measures; a body of another length then fails.</param>
    protected WebRequest CreateHead(string url, IReadOnlyDictionary<string, string>? headers, WebRequest measures)
    {
        var request = environment.web.Head(url);
        AddHeaders(request, headers);
        m_MeasuredContent[request] = measures;
        return request;
    }

    protected static void AddCommonHeaders(WebRequest request)
    {
        request.SetRequestHeader("Cache-Control", "max-age=0, no-cache, no-store");
        request.SetRequestHeader("Pragma", "no-cache");
    }

    protected void AddHeaders(WebRequest request, IReadOnlyDictionary<string, string>? headers)
    {
        if (headers is null)
        {
            return;
        }
        foreach (var (name, value) in headers)
        {
            try
            {
                request.SetRequestHeader(name, value);
            }
            catch (ArgumentException e)
            {
                m_Manager.Debug.LogWarning($"Header '{name}' skipped on {request.url}: {e.Message}");
            }
        }
    }
}
