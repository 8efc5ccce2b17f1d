/*
 * Stands in for the device's content cache by keeping files, texts, bundles and log lines in plain
 * collections that tests fill and inspect directly. Nothing touches a disk, so a file exists
 * exactly while its path is in Files.
 */
namespace CityWalk.App.Tests.Content;

/// <summary>An in-memory device: files by path, stored texts by key, bundles by name and hash.</summary>
internal sealed class FakeContentCache : IContentCache
{
    public HashSet<string> Files { get; } = new();
    public Dictionary<string, string> Stored { get; } = new();
    public HashSet<(string Name, string Hash)> Bundles { get; } = new();
    public List<string> Log { get; } = new();
    public bool UsesAndroidBundles { get; set; } = true;
    public bool IsAndroid { get; set; } = true;

    public string ToLocalFile(string url) => "/data/app" + new Uri(url).AbsolutePath;

    public void AddFileFor(string url) => Files.Add(ToLocalFile(url));

    public bool FileExists(string localFile) => Files.Contains(localFile);

    public void DeleteFile(string localFile) => Files.Remove(localFile);

    /// <summary>
    /// Tests write Stored directly, so a lookup hits only if AnswerStore.Key yields the very key
    /// they used. A miss gives an empty string, not null.
    /// </summary>
    public string GetStoredText(string key) => Stored.TryGetValue(AnswerStore.Key(key), out var text) ? text : "";

    public string PoisForRouteUrl(int routeId) => $"http://h/v2/poisforroute?route_id={routeId}";

    public string NavpointsForRouteUrl(int routeId) => $"http://h/v2/navpointsforroute?route_id={routeId}";

    public string ArForPoiUrl(int poiId) => $"http://h/v2/getar?route_poi_id={poiId}";

    public bool IsBundleCached(string bundleName, string manifestHash) => Bundles.Contains((bundleName, manifestHash));

    /// <summary>
    /// Removes the name under every hash, whereas IsBundleCached needs both to match.
    /// </summary>
    public void ClearBundle(string bundleName) => Bundles.RemoveWhere(b => b.Name == bundleName);

    public void LogInfo(string message) => Log.Add(message);

    public void LogWarning(string message) => Log.Add(message);
}
