using CityWalk.Engine.Net;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Assets.Bundles;

/// <summary>
/// The versioned bundle cache: bundle files kept on disk by bundle name (the last segment of the
/// bundle's URL) and 128-bit version hash, as <c>⟨directory⟩/⟨name⟩/⟨hash⟩.bundle</c>. A version is
/// present only once it was completely downloaded and opened as a bundle.
/// </summary>
public sealed class BundleCache
{
    internal const string VersionExtension = ".bundle";

    public BundleCache(string directory, WebRequestService web, MainThreadQueue queue)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(web);
        ArgumentNullException.ThrowIfNull(queue);
        this.directory = Path.GetFullPath(directory);
        this.web = web;
        this.queue = queue;
        Directory.CreateDirectory(this.directory);
        ready = true;
    }

    /// <summary>Conventional folder of the cache under the app's data directory.</summary>
    public static string DefaultDirectory(string dataDirectory) => Path.Combine(dataDirectory, "BundleCache");

    public string directory { get; }

    /// <summary>True once the cache can answer look-ups and requests.</summary>
    public bool ready { get; }

    internal WebRequestService web { get; }

    internal MainThreadQueue queue { get; }

    /// <summary>The bundle name a URL is cached under: its last path segment, unescaped.</summary>
    public static string BundleNameOf(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var path = url.IsAbsoluteUri ? url.AbsolutePath : url.OriginalString;
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    public bool IsVersionCached(string bundleName, Hash128 hash) =>
        VersionPath(bundleName, hash) is { } path && File.Exists(path);

    /// <summary>Every cached version of a name, in no particular order.</summary>
    public IReadOnlyList<Hash128> GetCachedVersions(string bundleName)
    {
        if (!BundlePaths.IsSafeBundleName(bundleName) || !Directory.Exists(NameDirectory(bundleName)))
        {
            return [];
        }
        var versions = new List<Hash128>();
        foreach (var file in Directory.EnumerateFiles(NameDirectory(bundleName), "*" + VersionExtension))
        {
            if (Hash128.TryParse(Path.GetFileNameWithoutExtension(file), out var hash))
            {
                versions.Add(hash);
            }
        }
        return versions;
    }

    /// <summary>Removes every cached version of a name; true when there was one.</summary>
    public bool ClearAllCachedVersions(string bundleName)
    {
        if (!BundlePaths.IsSafeBundleName(bundleName))
        {
            return false;
        }
        var folder = NameDirectory(bundleName);
        if (!Directory.Exists(folder))
        {
            return false;
        }
        var had = GetCachedVersions(bundleName).Count > 0;
        Directory.Delete(folder, recursive: true);
        return had;
    }

    /// <summary>Removes every cached bundle.</summary>
    public void ClearCache()
    {
        foreach (var folder in Directory.EnumerateDirectories(directory))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A request for a bundle by URL and version: served from the cache when that version is held,
    /// downloaded, checked and cached otherwise. A <paramref name="crc"/> of 0 skips the CRC-32
    /// check of the downloaded file; a default <paramref name="hash"/> downloads without caching.
    /// </summary>
    public BundleWebRequest GetAssetBundle(string url, Hash128 hash, uint crc = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return new BundleWebRequest(this, url, hash, crc);
    }

    internal string? VersionPath(string bundleName, Hash128 hash) =>
        BundlePaths.IsSafeBundleName(bundleName) && hash.isValid
            ? Path.Combine(NameDirectory(bundleName), hash + VersionExtension)
            : null;

    private string NameDirectory(string bundleName) => Path.Combine(directory, bundleName);
}
