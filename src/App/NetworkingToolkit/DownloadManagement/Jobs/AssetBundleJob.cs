/*
 * Turns a map of bundle sources and hashes into size queries and content requests, then runs one
 * routine per content request. The constructor fixes the mode for the whole job and does all the
 * scheduling, so cache and preference checks reflect that moment. Dictionaries keyed by the web
 * request carry what each routine needs from scheduling to dispathContent. Both routines end in
 * completedHandler, but disk files are put in place and recorded later, by the job's store step.
 */
using System.Collections;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Net;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.Misc;

namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>
/// Brings asset bundles onto the device, by URL and 128-bit version hash: into the engine's
/// versioned bundle cache (a cached version is served from it and still counts as one
/// completion), or as plain files at their cache file with the hash stored under the source's
/// absolute URI.
/// </summary>
public class AssetBundleJob : Job
{
    private readonly Dictionary<string, Hash128> m_FileMapping = [];
    private readonly bool m_ToDisk;
    /// <summary>
    /// The job's request list holds plain web requests; this leads back to the wrapper that sends
    /// them and owns the loaded bundle.
    /// </summary>
    private readonly Dictionary<WebRequest, BundleWebRequest> m_BundleRequests = [];
    private readonly Dictionary<WebRequest, (FileInfo file, UriWrapper source, Hash128 hash)> m_DiskTargets = [];

    public AssetBundleJob(DownloadManager manager, Dictionary<UriWrapper, Hash128> bundles, bool overwrite,
        bool downloadToDisk, Action<Job, bool>? resultCallback, Action<Job, int>? progressCallback)
        : base(manager, StreamDirection.DownStream, resultCallback, progressCallback)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        m_ToDisk = downloadToDisk;
        // One source without a size makes the cache mode query every uncached bundle: with sizes
        // 500 and 0, both get a HEAD and the 500 is not used.
        var measure = bundles.Keys.Any(source => source.byteSize <= 0);
        foreach (var (source, hash) in bundles)
        {
            if (m_ToDisk)
            {
                ScheduleToDisk(source, hash, overwrite);
            }
            else
            {
                ScheduleToCache(source, hash, overwrite, measure);
            }
        }
    }

    public IReadOnlyDictionary<string, Hash128> fileMapping => m_FileMapping;

    private void ScheduleToDisk(UriWrapper source, Hash128 hash, bool overwrite)
    {
        var key = source.location.AbsoluteUri;
        var file = source.location.ToLocalFile(environment);
        if (file is null)
        {
            RefuseFile(key, "the file cache has no place for its name");
            return;
        }
        var stored = environment.preferences.GetString(key);
        // The hash is stored only once its file is in place, so a matching hash and an existing
        // file mean this version is already there.
        var fetch = overwrite || stored.Length == 0 || stored != hash.ToString() || !File.Exists(file.FullName);
        if (!fetch)
        {
            // A current file adds no request at all, unlike a cached bundle, which is still
            // scheduled.
            return;
        }
        var request = CreateGet(key);
        m_HeadRequests.Add(CreateHead(key, null, request));
        m_FileMapping[request.url] = hash;
        m_DiskTargets[request] = (file, source, hash);
        m_ContentRequests.Add(request);
    }

    private void ScheduleToCache(UriWrapper source, Hash128 hash, bool overwrite, bool measure)
    {
        var text = source.location.AbsoluteUri;
        var cache = environment.bundleCache;
        var bundleName = BundleCache.BundleNameOf(source.location);
        if (overwrite)
        {
            // Must come before the cache check below, which then finds no version and counts the
            // bundle's bytes. It drops all versions of the name, not just this hash.
            cache.ClearAllCachedVersions(bundleName);
        }
        var fetched = !cache.IsVersionCached(bundleName, hash);
        var bundleRequest = cache.GetAssetBundle(text, hash, 0);
        if (fetched)
        {
            if (measure)
            {
                m_HeadRequests.Add(CreateHead(text, null, bundleRequest.webRequest));
            }
            else
            {
                AppendByteCount(source.byteSize);
            }
        }
        AddCommonHeaders(bundleRequest.webRequest);
        m_FileMapping[bundleRequest.webRequest.url] = hash;
        m_BundleRequests[bundleRequest.webRequest] = bundleRequest;
        m_ContentRequests.Add(bundleRequest.webRequest);
    }

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
        {
            if (m_ToDisk)
            {
                m_Manager.StartCoroutine(FetchToDisk(request));
            }
            else
            {
                m_Manager.StartCoroutine(cacheBundle(m_BundleRequests[request]));
            }
        }
    }

    private IEnumerator FetchToDisk(WebRequest request)
    {
        var (file, source, hash) = m_DiskTargets[request];
        var ok = false;
        var preferences = environment.preferences;
        var key = source.location.AbsoluteUri;
        // The hash is written by the store step after the move. Here ok only says that the body
        // arrived whole; a later storing failure is reported by the job itself.
        yield return streamToStorage(file, request, result => ok = result, accumulateProgress,
            () => preferences.SetString(key, hash.ToString()));
        completedHandler(request, ok);
    }

    private IEnumerator cacheBundle(BundleWebRequest bundleRequest)
    {
        var request = bundleRequest.webRequest;
        var operation = bundleRequest.SendWebRequest();
        while (!operation.isDone)
        {
            yield return s_EndOfFrame;
            // The request may have ended during the frame wait, so it is checked again before
            // progress is reported.
            if (!operation.isDone && request.downloadedBytes > 0)
            {
                accumulateProgress(request, request.downloadedBytes);
            }
        }
        var ok = bundleRequest.result == WebRequestResult.Success;
        if (!ok)
        {
            m_Manager.Debug.LogError($"{bundleRequest.error}: {request.url}");
        }
        // The job only brings the version into the cache; whoever uses it opens it again.
        bundleRequest.assetBundle?.Unload(false);
        completedHandler(request, ok, bundleRequest.error == WebRequestErrors.Aborted);
    }
}
