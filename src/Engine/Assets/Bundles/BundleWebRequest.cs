using CityWalk.Engine.Net;

namespace CityWalk.Engine.Assets.Bundles;

/// <summary>
/// A bundle request of the <see cref="BundleCache"/>. The HTTP request it would send is
/// <see cref="webRequest"/>, made at once so that callers can set headers or point it elsewhere
/// before sending; it goes out only when the version is not cached. A download lands under a
/// name of its own beside the cache entry and becomes the cached version only after it opened as
/// a bundle (and matched the CRC when one was given).
/// </summary>
public sealed class BundleWebRequest : IDisposable
{
    private readonly BundleCache m_Cache;
    private readonly uint m_Crc;
    private readonly string? m_VersionPath;
    private readonly string? m_StagingPath;
    private BundleWebRequestOperation? m_Operation;

    internal BundleWebRequest(BundleCache cache, string url, Hash128 hash, uint crc)
    {
        m_Cache = cache;
        m_Crc = crc;
        this.hash = hash;
        var uri = new Uri(url, UriKind.Absolute);
        bundleName = BundleCache.BundleNameOf(uri);
        m_VersionPath = cache.VersionPath(bundleName, hash);
        DownloadHandler handler;
        if (m_VersionPath is not null)
        {
            m_StagingPath = $"{m_VersionPath}.{Guid.NewGuid():N}.download";
            handler = new DownloadHandlerFile(m_StagingPath);
        }
        else
        {
            handler = new DownloadHandlerBuffer();
        }
        webRequest = cache.web.Create(WebRequest.MethodGet, url, handler);
        webRequest.kind = WebRequestKind.Bundle;
    }

    public string bundleName { get; }

    public Hash128 hash { get; }

    /// <summary>The GET this request sends when the version is not cached.</summary>
    public WebRequest webRequest { get; }

    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; }

    public string? error { get; private set; }

    public long responseCode => webRequest.responseCode;

    public ulong downloadedBytes => webRequest.downloadedBytes;

    /// <summary>True when the bundle came from the cache without any transfer.</summary>
    public bool servedFromCache { get; private set; }

    /// <summary>The opened bundle once done without error; the caller unloads it.</summary>
    public AssetBundle? assetBundle { get; private set; }

    public void SetRequestHeader(string name, string value) => webRequest.SetRequestHeader(name, value);

    public BundleWebRequestOperation SendWebRequest()
    {
        if (m_Operation is not null)
        {
            throw new InvalidOperationException("This bundle request was already sent; ask the cache for a new one.");
        }
        m_Operation = new BundleWebRequestOperation(this);
        if (m_VersionPath is not null && File.Exists(m_VersionPath))
        {
            servedFromCache = true;
            // Answer in a later frame, like a transfer.
            m_Cache.queue.Post(CompleteFromCache);
        }
        else if (!BundlePaths.IsSafeBundleName(bundleName))
        {
            m_Cache.queue.Post(() => Fail(WebRequestResult.DataProcessingError,
                $"The bundle name '{bundleName}' of {webRequest.url} cannot be a cache entry."));
        }
        else
        {
            webRequest.SendWebRequest().completed += _ => CompleteDownload();
        }
        return m_Operation;
    }

    /// <summary>Stops the request (sent or not, from the cache or not); it completes with "Request aborted".</summary>
    public void Abort()
    {
        if (!isDone)
        {
            webRequest.Abort();
        }
    }

    public void Dispose()
    {
        Abort();
        webRequest.Dispose();
    }

    private void CompleteFromCache()
    {
        // Aborting the GET (directly or through this request) also stops a cache answer.
        if (webRequest.cancelReason is not null)
        {
            Fail(WebRequestResult.ConnectionError, WebRequestErrors.Aborted);
            return;
        }
        try
        {
            Succeed(AssetBundle.LoadFromFile(m_VersionPath!));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A cache entry that no longer opens is useless; drop it so the next request downloads again.
            File.Delete(m_VersionPath!);
            Fail(WebRequestResult.DataProcessingError, $"The cached bundle '{bundleName}' could not be opened: {e.Message}");
        }
    }

    private void CompleteDownload()
    {
        if (webRequest.result != WebRequestResult.Success)
        {
            Fail(webRequest.result, webRequest.error);
            return;
        }
        try
        {
            if (m_StagingPath is null)
            {
                var bytes = webRequest.downloadHandler!.data!;
                CheckCrc(bytes);
                Succeed(AssetBundle.LoadFromMemory(bytes));
                return;
            }
            if (m_Crc != 0)
            {
                CheckCrc(File.ReadAllBytes(m_StagingPath));
            }
            AssetBundle.LoadFromFile(m_StagingPath).Unload(false);
            File.Move(m_StagingPath, m_VersionPath!, overwrite: true);
            Succeed(AssetBundle.LoadFromFile(m_VersionPath!));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            if (m_StagingPath is not null)
            {
                File.Delete(m_StagingPath);
            }
            Fail(WebRequestResult.DataProcessingError, $"The download of '{bundleName}' is not a usable bundle: {e.Message}");
        }
    }

    private void CheckCrc(byte[] bytes)
    {
        if (m_Crc != 0 && BundleCrc32.Compute(bytes) != m_Crc)
        {
            throw new InvalidDataException($"its CRC-32 does not match {m_Crc}");
        }
    }

    private void Succeed(AssetBundle bundle)
    {
        assetBundle = bundle;
        result = WebRequestResult.Success;
        isDone = true;
        m_Operation!.RaiseCompleted();
    }

    private void Fail(WebRequestResult failure, string? text)
    {
        result = failure;
        error = text;
        isDone = true;
        m_Operation!.RaiseCompleted();
    }
}
