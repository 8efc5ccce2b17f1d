using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.DownloadKillHelper;

/// <summary>
/// Downloads one URL into the file cache through the download manager and a storage job, and
/// prints "bytes N" whenever more of the body has arrived, so that a test can kill the process in
/// the middle of the transfer. Arguments: the data directory, the application identifier, the URL.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: DownloadKillHelper DATA_DIRECTORY APPLICATION_ID URL");
            return 2;
        }
        var host = new HeadlessHost();
        using var preferences = Preferences.OpenInDirectory(args[0]);
        // The test holds the body at a gate until it kills this process; on a loaded machine that can
        // take longer than the stall timeout, which would fail the transfer and delete its partial file.
        var limits = new WebRequestLimits { fileTimeoutSeconds = 600 };
        using var web = new WebRequestService(host.Engine.MainThreadQueue, new DeviceSimulator().network, limits);
        var bundles = new BundleCache(BundleCache.DefaultDirectory(args[0]), web, host.Engine.MainThreadQueue);
        var manager = host.Engine.CreateGameObject("GameControl").AddComponent<DownloadManager>();
        manager.environment = new DownloadEnvironment(web, preferences, bundles, args[0], args[1], host.Engine.Log);
        var job = new StreamToStorageJob(manager, [new UriWrapper(new Uri(args[2]), 0)], true, null, null);
        bool? done = null;
        manager.StartCoroutine(manager.yieldBatch([job], true, (ok, _) => done = ok));
        ulong reported = 0;
        while (done is null)
        {
            host.Step();
            if (job.getDownloadedBytes() > reported)
            {
                reported = job.getDownloadedBytes();
                Console.WriteLine($"bytes {reported}");
                Console.Out.Flush();
            }
            SpinWait.SpinUntil(() => host.Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(5));
        }
        Console.WriteLine(done.Value ? "done" : "failed");
        return done.Value ? 0 : 1;
    }
}
