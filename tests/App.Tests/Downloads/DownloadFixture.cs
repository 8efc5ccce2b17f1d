using CityWalk.Engine;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>
/// A headless engine with a download manager on "GameControl", wired to real preferences, HTTP
/// and a bundle cache in a fresh temporary data directory.
/// </summary>
public sealed class DownloadFixture : IDisposable
{
    public const string AppId = "nl.citywalk.test";

    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(30);

    private readonly bool m_OwnsDirectory;

    public DownloadFixture()
        : this(Path.Combine(Path.GetTempPath(), "citywalk-downloads-" + Guid.NewGuid().ToString("N")), ownsDirectory: true)
    {
    }

    /// <param name="ownsDirectory">Delete the directory when disposed.</param>
    public DownloadFixture(string dataDirectory, bool ownsDirectory)
    {
        this.dataDirectory = dataDirectory;
        m_OwnsDirectory = ownsDirectory;
        Directory.CreateDirectory(dataDirectory);
        host = new HeadlessHost();
        preferences = Preferences.OpenInDirectory(dataDirectory);
        simulator = new DeviceSimulator();
        web = new WebRequestService(host.Engine.MainThreadQueue, simulator.network);
        bundles = new BundleCache(BundleCache.DefaultDirectory(dataDirectory), web, host.Engine.MainThreadQueue);
        environment = new DownloadEnvironment(web, preferences, bundles, dataDirectory, AppId, host.Engine.Log);
        manager = host.Engine.CreateGameObject("GameControl").AddComponent<DownloadManager>();
        manager.environment = environment;
    }

    public HeadlessHost host { get; }
    public string dataDirectory { get; }
    public Preferences preferences { get; }
    public DeviceSimulator simulator { get; }
    public WebRequestService web { get; }
    public BundleCache bundles { get; }
    public DownloadEnvironment environment { get; }
    public DownloadManager manager { get; }

    /// <summary>Where the file cache keeps the file of a URL path.</summary>
    public FileInfo CacheFile(string path) =>
        new(Path.Combine(dataDirectory, AppId) + path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Starts a batch; <paramref name="answer"/> answers the permission question at once when given.</summary>
    public Batch Start(List<Job>? jobs, bool verified, bool? answer = null, bool withProgress = true)
    {
        var batch = new Batch();
        Action<long, Action<bool>> bytesNeeded = (total, confirm) =>
        {
            batch.asked.Add(total);
            batch.confirm = confirm;
            if (answer is { } ok)
            {
                confirm(ok);
            }
        };
        manager.StartCoroutine(manager.yieldBatch(jobs, verified,
            (done, canceled) => batch.completions.Add((done, canceled)),
            withProgress ? batch.progress.Add : null,
            verified ? null : bytesNeeded));
        return batch;
    }

    /// <summary>Runs a batch to its completion and then until no request is in flight.</summary>
    public Batch Run(List<Job>? jobs, bool verified, bool? answer = null)
    {
        var batch = Start(jobs, verified, answer);
        Pump(() => batch.completions.Count > 0, "the batch's completion");
        Settle();
        return batch;
    }

    /// <summary>Steps frames until the condition holds, waiting for posted network completions between frames.</summary>
    public void Pump(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + s_Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            host.Step();
            if (!condition() && host.Engine.MainThreadQueue.PendingCount == 0)
            {
                SpinWait.SpinUntil(() => host.Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(20));
            }
        }
    }

    /// <summary>Steps until every request has completed on the main thread (late sibling completions included).</summary>
    public void Settle()
    {
        Pump(() => web.runningCount == 0, "every request to complete");
        host.Step(2);
    }

    public StreamToStorageJob Files(bool overwrite, params (string path, UriWrapper source)[] entries) =>
        new(manager, entries.ToDictionary(entry => CacheFile(entry.path), entry => entry.source), overwrite, null, null);

    /// <summary>Files other than the preferences store and the bundle cache, relative to the data directory.</summary>
    public string[] StrayFiles() =>
        [.. Directory.EnumerateFiles(dataDirectory, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(dataDirectory, path))
            .Where(path => !path.StartsWith(Preferences.FileName, StringComparison.Ordinal))
            .Order()];

    public void Dispose()
    {
        web.Dispose();
        preferences.Dispose();
        if (!m_OwnsDirectory)
        {
            return;
        }
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class Batch
    {
        public readonly List<(bool done, bool canceled)> completions = [];
        public readonly List<int> progress = [];
        public readonly List<long> asked = [];
        public Action<bool>? confirm;

        public (bool done, bool canceled) Single() => Assert.Single(completions);
    }
}
