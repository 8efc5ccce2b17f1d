using System.Collections;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>
/// The jobs of one provider operation, run as one batch. A URL from an answer that is not an
/// absolute http(s) URL makes no request: it is logged and the batch reports failure, as a failed
/// request would. An answer URL asked for twice is requested once, and every asker hears its
/// result: a record that names one translation file for a thousand languages makes one request.
/// </summary>
internal sealed class JobBatch
{
    private readonly DownloadManager m_Manager;
    private readonly IContentCache m_Cache;
    private readonly List<Job> m_Jobs = new();
    private readonly Dictionary<string, List<Action<bool>>> m_AnswerListeners = new(StringComparer.Ordinal);
    private bool m_Unusable;

    public JobBatch(DownloadManager manager, IContentCache cache)
    {
        m_Manager = manager;
        m_Cache = cache;
    }

    public int Count => m_Jobs.Count;

    /// <summary>One preferences job for a JSON or text URL; <paramref name="onResult"/> hears whether its answer was stored.</summary>
    public void Answer(string url, Action<bool>? onResult = null)
    {
        if (!RouteUris.TryCreate(url, out var uri))
        {
            m_Cache.LogWarning("No request for the unusable URL '" + url + "'");
            m_Unusable = true;
            onResult?.Invoke(false);
            return;
        }
        if (m_AnswerListeners.TryGetValue(uri.AbsoluteUri, out var listeners))
        {
            if (onResult is not null)
            {
                listeners.Add(onResult);
            }
            return;
        }
        listeners = onResult is null ? [] : [onResult];
        m_AnswerListeners.Add(uri.AbsoluteUri, listeners);
        m_Jobs.Add(new PreferencesJob(m_Manager, [uri], (_, ok) =>
        {
            foreach (var listener in listeners.ToArray())
            {
                listener(ok);
            }
        }));
    }

    /// <summary>
    /// One storage job for the files of <paramref name="files"/>, each stamped with its owner's
    /// <c>updated_at</c>; an unusable URL among them is a failed file of that job.
    /// </summary>
    public void Files(FileMap files, bool overwrite)
    {
        if (files.Count == 0 && files.Unusable.Count == 0)
        {
            return;
        }
        var map = new Dictionary<FileInfo, UriWrapper>();
        foreach (var (localFile, url, stamp) in files.Entries)
        {
            map.Add(new FileInfo(localFile), stamp.Length > 0 ? new UriWrapper(url, stamp) : new UriWrapper(url, 0L));
        }
        var job = new StreamToStorageJob(m_Manager, map, overwrite, null, null);
        foreach (var (url, reason) in files.Unusable)
        {
            job.RefuseFile("'" + url + "'", reason);
        }
        m_Jobs.Add(job);
    }

    /// <summary>One asset-bundle job into the bundle cache.</summary>
    public void Bundles(Dictionary<UriWrapper, CityWalk.Engine.Assets.Bundles.Hash128> bundles, bool overwrite)
    {
        if (bundles.Count > 0)
        {
            m_Jobs.Add(new AssetBundleJob(m_Manager, bundles, overwrite, false, null, null));
        }
    }

    /// <summary>Runs the batch; the completion has the batch's values, ok false when a URL was unusable.</summary>
    public IEnumerator Run(bool verified, Action<bool, bool> completed, Action<int>? progress = null,
        Action<long, Action<bool>>? bytesNeeded = null)
    {
        var unusable = m_Unusable;
        return m_Manager.yieldBatch(m_Jobs, verified, (ok, aborted) => completed(ok && !unusable, aborted), progress, bytesNeeded);
    }
}
