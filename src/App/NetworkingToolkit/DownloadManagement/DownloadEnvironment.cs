using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// The device services the download engine works with: HTTP, the stored preferences, the bundle
/// cache and the data directory with the installed app's identifier (the file cache lives in
/// ⟨data directory⟩/⟨identifier⟩). Handed to the <see cref="DownloadManager"/> when the scene is
/// wired, before any job is made.
/// </summary>
public sealed class DownloadEnvironment
{
    public DownloadEnvironment(WebRequestService web, Preferences preferences, BundleCache bundleCache,
        string dataDirectory, string applicationIdentifier, EngineLogger log)
    {
        ArgumentNullException.ThrowIfNull(web);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(bundleCache);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationIdentifier);
        ArgumentNullException.ThrowIfNull(log);
        if (applicationIdentifier.IndexOfAny(['/', '\\', ':']) >= 0 || applicationIdentifier is "." or "..")
        {
            throw new ArgumentException($"The application identifier '{applicationIdentifier}' must be one folder name.", nameof(applicationIdentifier));
        }
        this.web = web;
        this.preferences = preferences;
        this.bundleCache = bundleCache;
        this.dataDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        this.applicationIdentifier = applicationIdentifier;
        this.log = log;
        storeWriter = new StoreWriter(preferences);
    }

    public WebRequestService web { get; }

    public Preferences preferences { get; }

    public BundleCache bundleCache { get; }

    /// <summary>The app's persistent data directory (full path, no trailing separator).</summary>
    public string dataDirectory { get; }

    public string applicationIdentifier { get; }

    public EngineLogger log { get; }

    /// <summary>The one thread the jobs' store writes go through (see <see cref="StoreWriter"/>).</summary>
    internal StoreWriter storeWriter { get; }


    /// <summary>Where <see cref="Misc.Extensions.ToLocalFile(Uri, DownloadEnvironment)"/> puts files.</summary>
    public string fileCacheDirectory => dataDirectory + Path.DirectorySeparatorChar + applicationIdentifier;

    /// <summary>
    /// Removes, off the main thread, the temporary download files that runs killed mid-transfer
    /// left in the data directory (those last written before <paramref name="writtenBeforeUtc"/>,
    /// the start of this process), and logs how many went.
    /// </summary>
    public Task SweepStaleTemporaryFiles(DateTime writtenBeforeUtc) => Task.Run(() =>
    {
        var removed = TemporaryDownloadFile.SweepStale(dataDirectory, writtenBeforeUtc);
        if (removed > 0)
        {
            log.Log($"Removed {removed} stale temporary download files");
        }
    });

    /// <summary>True when <paramref name="fullPath"/> names a file strictly inside <paramref name="root"/>.</summary>
    public static bool IsInside(string fullPath, string root)
    {
        var prefix = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(prefix, StringComparison.Ordinal) && fullPath.Length > prefix.Length;
    }

    /// <summary>True when a file the engine is asked to write or delete lies inside the data directory.</summary>
    public bool IsInsideDataDirectory(FileInfo file) => IsInside(file.FullName, dataDirectory);
}
