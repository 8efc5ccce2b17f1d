/// <summary>
/// What records need of the device's stores to check and delete their files: the file cache, the
/// answer store, the asset-bundle cache and the log. Handed in by the caller so that records stay
/// plain data read from JSON. <see cref="ToLocalFile"/> and <see cref="FileExists"/> may be
/// called from several threads at once (the offline start-up checks its images side by side).
/// </summary>
public interface IContentCache
{
    /// <summary>The cache file of a URL: data directory, application identifier, then the URL's path.</summary>
    string ToLocalFile(string url);

    bool FileExists(string localFile);

    /// <summary>Deletes the file when it exists.</summary>
    void DeleteFile(string localFile);

    /// <summary>
    /// The text stored under a key of the answer store (a URL is looked up in its canonical form,
    /// <see cref="AnswerStore.Key"/>, as every writer stores it); empty text when there is none.
    /// </summary>
    string GetStoredText(string key);

    /// <summary>The full request URL of a route's POI answer.</summary>
    string PoisForRouteUrl(int routeId);

    /// <summary>The full request URL of a route's navigation-point answer.</summary>
    string NavpointsForRouteUrl(int routeId);

    /// <summary>The full request URL of a POI's AR answer.</summary>
    string ArForPoiUrl(int poiId);

    /// <summary>True on Android and in the editor, where the Android asset bundles are used.</summary>
    bool UsesAndroidBundles { get; }

    /// <summary>True on Android, where bundle cache checks are logged.</summary>
    bool IsAndroid { get; }

    /// <summary>Whether the bundle cache holds the bundle of this name in the version of this 32-hex-digit hash.</summary>
    bool IsBundleCached(string bundleName, string manifestHash);

    /// <summary>Removes every cached version of a bundle name.</summary>
    void ClearBundle(string bundleName);

    void LogInfo(string message);

    void LogWarning(string message);
}
