using CityWalk.Engine.Assets.Bundles;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.Misc;

/// <summary>
/// The device's stores as the records see them: the file cache and the bundle cache of the
/// download engine and the answer store in the preferences. The URLs of stored route answers come
/// from the route provider's templates, handed in as functions.
/// </summary>
public sealed class DeviceContentCache : IContentCache
{
    private readonly DownloadEnvironment m_Environment;
    private readonly Func<int, string> m_PoisForRouteUrl;
    private readonly Func<int, string> m_NavpointsForRouteUrl;
    private readonly Func<int, string> m_ArForPoiUrl;

    /// <param name="isAndroid">The device presents itself as Android (the desktop app does).</param>
    /// <param name="isEditor">Started as the editor; the Android bundles are used there too.</param>
    public DeviceContentCache(DownloadEnvironment environment, Func<int, string> poisForRouteUrl,
        Func<int, string> navpointsForRouteUrl, Func<int, string> arForPoiUrl, bool isAndroid = true, bool isEditor = false)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(poisForRouteUrl);
        ArgumentNullException.ThrowIfNull(navpointsForRouteUrl);
        ArgumentNullException.ThrowIfNull(arForPoiUrl);
        m_Environment = environment;
        m_PoisForRouteUrl = poisForRouteUrl;
        m_NavpointsForRouteUrl = navpointsForRouteUrl;
        m_ArForPoiUrl = arForPoiUrl;
        IsAndroid = isAndroid;
        UsesAndroidBundles = isAndroid || isEditor;
    }

    public bool UsesAndroidBundles { get; }

    public bool IsAndroid { get; }

    /// <summary>
    /// The cache file of a URL; the empty text for a URL that is not absolute or whose path would
    /// leave the data directory (logged), which then never counts as present and is never deleted.
    /// </summary>
    public string ToLocalFile(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            m_Environment.log.LogError($"Refused to map '{url}' to a local file: it is not an absolute URL");
            return "";
        }
        return uri.ToLocalPath(m_Environment) ?? "";
    }

    public bool FileExists(string localFile) => localFile.Length > 0 && File.Exists(localFile);

    public void DeleteFile(string localFile)
    {
        if (localFile.Length == 0)
        {
            return;
        }
        var file = new FileInfo(localFile);
        if (!m_Environment.IsInsideDataDirectory(file))
        {
            m_Environment.log.LogError($"Refused to delete {file.FullName}: it is outside the data directory");
            return;
        }
        file.DeleteIfExists();
    }

    /// <summary>Looked up under the answer store's key, so a URL finds its answer however it is written.</summary>
    public string GetStoredText(string key) => m_Environment.preferences.GetString(AnswerStore.Key(key));

    public string PoisForRouteUrl(int routeId) => m_PoisForRouteUrl(routeId);

    public string NavpointsForRouteUrl(int routeId) => m_NavpointsForRouteUrl(routeId);

    public string ArForPoiUrl(int poiId) => m_ArForPoiUrl(poiId);

    /// <summary>False for a hash text that is not 32 hex digits.</summary>
    public bool IsBundleCached(string bundleName, string manifestHash) =>
        Hash128.TryParse(manifestHash, out var hash) && m_Environment.bundleCache.IsVersionCached(bundleName, hash);

    public void ClearBundle(string bundleName) => m_Environment.bundleCache.ClearAllCachedVersions(bundleName);

    public void LogInfo(string message) => m_Environment.log.Log(message);

    public void LogWarning(string message) => m_Environment.log.LogWarning(message);
}
