using System.Runtime.CompilerServices;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Platform.AR;
using Generics.Events;

namespace CityWalk.App.Tests.Startup.Support;

/// <summary>
/// One headless app: a fresh engine, simulated phone and root scene on a data directory, talking
/// to a route service on loopback. The data directory survives the rig, so a second rig on the
/// same directory is the next launch of the same phone.
/// </summary>
public sealed class StartupRig : IDisposable
{
    public StartupRig(string apiUrl, string dataDirectory, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        Action<StartupRig>? beforeActivate = null, RuntimePlatform platform = RuntimePlatform.Android, bool isEditor = false)
    {
        Host = new HeadlessHost();
        Device = new DeviceSimulator();
        Device.SetNetwork(network);
        Preferences = Preferences.OpenInDirectory(dataDirectory);
        Web = new WebRequestService(Host.Engine.MainThreadQueue, Device.network);
        Assets = new AssetRegistry();
        Ar = new ARPlatform();
        var app = new ApplicationInfo(TestPack.BundleId, "1.0.0", dataDirectory, Path.Combine(dataDirectory, "shipped"), platform, isEditor);
        Root = new RootSceneBuilder(Host.Engine, Assets, new RootSceneBuilderOptions
        {
            apiUrl = apiUrl,
            applicationInfo = app,
            preferences = Preferences,
            web = Web,
            reachability = Device.network,
            ar = Ar,
        }).Build();
        var listener = new GameObject(Host.Engine.SceneManager.persistentScene, "LoadedListener");
        listener.SetActive(false);
        var loaded = listener.AddComponent<GameEventListener>();
        loaded.Event = Root.loadedEvent;
        loaded.Response.AddListener(() => LoadedCount++);
        listener.SetActive(true);
        beforeActivate?.Invoke(this);
        Root.Activate();
    }

    public HeadlessHost Host { get; }
    public DeviceSimulator Device { get; }
    public Preferences Preferences { get; }
    public WebRequestService Web { get; }
    public AssetRegistry Assets { get; }
    public ARPlatform Ar { get; }
    public RootSceneBuilder Root { get; }
    public int LoadedCount { get; private set; }

    public TovoContainer Container => Root.container;

    public IEnumerable<string> Log => Host.LogSink.entries.Select(e => e.message);

    public void SetNetwork(NetworkReachability network) => Device.SetNetwork(network);

    /// <summary>
    /// Steps frames until the condition holds, failing after <paramref name="seconds"/> of real
    /// time. Between frames it waits for requests in flight to post their completion; answers are
    /// stored off the main thread, so a fast machine may step many frames while a write lands.
    /// </summary>
    public int Until(Func<bool> condition, double seconds = 30, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited {seconds} s ({frames} frames) for {what}; the log ends with:\n" + string.Join("\n", Log.TakeLast(25)));
            }
            AwaitNetwork();
            Host.Step();
        }
    }

    /// <summary>Steps frames, waiting for network completions between them.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            AwaitNetwork();
            Host.Step();
        }
    }

    public int UntilLoaded(int count = 1) => Until(() => LoadedCount >= count);

    private void AwaitNetwork()
    {
        var queue = Host.Engine.MainThreadQueue;
        if (Web.runningCount > 0 && queue.PendingCount == 0
            && !SpinWait.SpinUntil(() => queue.PendingCount > 0 || Web.runningCount == 0, TimeSpan.FromSeconds(20)))
        {
            throw new TimeoutException("A request of the app got no answer within 20 s.");
        }
        if (Web.runningCount == 0 && queue.PendingCount == 0)
        {
            // Let a store write on the thread pool make progress before the next frame.
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Web.Dispose();
        Preferences.Dispose();
    }
}
