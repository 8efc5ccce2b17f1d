using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.Routines;
using CityWalk.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.Benchmarks;

/// <summary>
/// A route's media batch: 300 files of 32 KiB (9.4 MiB) from a Kestrel server on loopback, once
/// through the download manager and one storage job (overwrite on, sizes known, pre-verified),
/// once as plain parallel HttpClient downloads into the same files (the baseline), and once as
/// the same client when it also makes each file durable (written beside the target, flushed to
/// disk, renamed) and records the batch's 600 download times in one synced commit: the least a
/// durable download can do. The engine run starts with the tap on "download" inside a frame and
/// records how long every frame from that one on kept the main thread busy; the figures are
/// printed at the end ("main thread per frame"), with the worst frame of the process's first
/// download on its own: the one a user meets first. Before it the engine has run frames and the
/// download code's warm-up has finished, as in the app, whose map is on screen well before a
/// route's download can be tapped. Every iteration does the same work: the stored download times
/// are removed before it (outside the measurement), so none is skipped as unchanged.
/// </summary>
[MemoryDiagnoser]
public class RouteDownloadBenchmarks
{
    private const int FileCount = 300;
    private const int FileSize = 32 * 1024;
    private const int AppFramesBeforeTheTap = 60;

    private static readonly byte[] s_Body = CreateBody();

    // Each case runs on its own instance: the batch's cleanup finds the anchor's times here.
    private static readonly List<double> s_DurableMilliseconds = [];
    private static readonly List<double> s_BatchMilliseconds = [];

    private LoopbackHttpServer m_Server = null!;
    private string m_BaseUrl = "";
    private string m_DataDirectory = "";
    private HttpClient m_Client = null!;
    private HeadlessHost m_Host = null!;
    private Preferences m_Preferences = null!;
    private WebRequestService m_Web = null!;
    private DownloadManager m_Manager = null!;
    private readonly List<double> m_FrameMicroseconds = [];
    private double m_FirstDownloadWorstMicroseconds = -1;
    private int m_StoreRound;

    [GlobalSetup]
    public void Setup()
    {
        m_Server = LoopbackHttpServer.StartAsync(app => app.MapMethods("/media/{n:int}.bin", ["GET", "HEAD"], async (HttpContext context) =>
        {
            context.Response.ContentLength = s_Body.Length;
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await context.Response.Body.WriteAsync(s_Body);
            }
        })).GetAwaiter().GetResult();
        m_BaseUrl = m_Server.baseUrl;
        m_DataDirectory = Directory.CreateTempSubdirectory("citywalk-bench-download-").FullName;
        m_Client = new HttpClient();

        m_Host = new HeadlessHost();
        m_Preferences = Preferences.OpenInDirectory(m_DataDirectory);
        m_Web = new WebRequestService(m_Host.Engine.MainThreadQueue, new DeviceSimulator().network);
        var bundles = new BundleCache(BundleCache.DefaultDirectory(m_DataDirectory), m_Web, m_Host.Engine.MainThreadQueue);
        m_Manager = m_Host.Engine.CreateGameObject("GameControl").AddComponent<DownloadManager>();
        m_Manager.environment = new DownloadEnvironment(m_Web, m_Preferences, bundles, m_DataDirectory, "nl.citywalk.bench", m_Host.Engine.Log);
        // As the app wiring does; by the time a route's download can be tapped it is long done.
        DownloadCodeWarmup.Start().GetAwaiter().GetResult();
        RunTheAppBeforeTheTap();
    }

    /// <summary>
    /// What every start of the app has done before a download can be tapped: frames, routines
    /// and a request to the service (an offline start tries one too). Without it the tap's frame
    /// would also compile the engine's own frame loop and routines, which no user meets there.
    /// </summary>
    private void RunTheAppBeforeTheTap()
    {
        var answered = false;
        m_Manager.StartCoroutine(AskTheService(() => answered = true));
        for (var frame = 0; frame < AppFramesBeforeTheTap || !answered; frame++)
        {
            m_Host.Step();
            Thread.Sleep(1);
        }
    }

    private IEnumerator AskTheService(Action answered)
    {
        using var request = m_Web.Get($"{m_BaseUrl}/media/0.bin");
        yield return request.SendWebRequest();
        yield return new WaitForEndOfFrame();
        answered();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_FrameMicroseconds.Count > 0)
        {
            var sorted = m_FrameMicroseconds.Order().ToArray();
            Console.WriteLine($"// main thread per frame during the engine batch, from the tap: mean {sorted.Average():0.0} µs, " +
                $"median {sorted[sorted.Length / 2]:0.0} µs, p99 {sorted[(int)(sorted.Length * 0.99)]:0.0} µs, " +
                $"max {sorted[^1]:0.0} µs over {sorted.Length} frames; worst frame of the first download {m_FirstDownloadWorstMicroseconds:0.0} µs");
            PrintRatioToTheDurableClient();
        }
        m_Web.Dispose();
        m_Preferences.Dispose();
        m_Client.Dispose();
        m_Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(m_DataDirectory, recursive: true);
    }

    /// <summary>The goal's figure: medians of every run of each case after its first (warm-ups included).</summary>
    private static void PrintRatioToTheDurableClient()
    {
        if (s_DurableMilliseconds.Count < 2 || s_BatchMilliseconds.Count < 2)
        {
            return;
        }
        var durable = Median(s_DurableMilliseconds.Skip(1));
        var batch = Median(s_BatchMilliseconds.Skip(1));
        Console.WriteLine($"// download manager batch / durable HttpClient: {batch / durable:0.00}× " +
            $"(medians {batch:0.0} ms over {s_BatchMilliseconds.Count - 1} runs, {durable:0.0} ms over {s_DurableMilliseconds.Count - 1} runs)");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [Benchmark(Baseline = true)]
    public async Task<long> PlainHttpClient()
    {
        var downloads = Enumerable.Range(0, FileCount).Select(async n =>
        {
            var path = LocalFile(n);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var response = await m_Client.GetAsync($"{m_BaseUrl}/media/{n}.bin", HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
            await response.Content.CopyToAsync(file);
            return file.Length;
        });
        return (await Task.WhenAll(downloads)).Sum();
    }

    [Benchmark(Description = "HttpClient, durable files, stamps in one commit")]
    public async Task<long> DurableHttpClient()
    {
        var started = Stopwatch.GetTimestamp();
        var stamp = DownloadStamp.Now();
        var downloads = Enumerable.Range(0, FileCount).Select(async n =>
        {
            var path = LocalFile(n);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var response = await m_Client.GetAsync($"{m_BaseUrl}/media/{n}.bin", HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            var file = new FileStream(path + ".part", FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
            await response.Content.CopyToAsync(file);
            return (Path: path, File: file);
        });
        var written = await Task.WhenAll(downloads);
        // Flushed in parallel, each then renamed into place.
        Parallel.ForEach(written, w =>
        {
            w.File.Flush(flushToDisk: true);
            w.File.Dispose();
            File.Move(w.Path + ".part", w.Path, overwrite: true);
        });
        var total = written.Sum(w => new FileInfo(w.Path).Length);
        m_Preferences.SetStrings(Enumerable.Range(0, FileCount).SelectMany(n => new[]
        {
            KeyValuePair.Create(LocalFile(n) + "#durable", stamp),
            KeyValuePair.Create($"{m_BaseUrl}/media/{n}.bin#durable", stamp),
        }));
        s_DurableMilliseconds.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return total;
    }

    [IterationSetup]
    public void ForgetStamps() => m_Preferences.WriteTogether(() =>
    {
        foreach (var key in m_Preferences.Keys())
        {
            m_Preferences.DeleteKey(key);
        }
    });

    [Benchmark(Description = "download manager batch")]
    public long DownloadManagerBatch()
    {
        var started = Stopwatch.GetTimestamp();
        var files = new Dictionary<FileInfo, UriWrapper>();
        for (var n = 0; n < FileCount; n++)
        {
            files[new FileInfo(LocalFile(n))] = new UriWrapper(new Uri($"{m_BaseUrl}/media/{n}.bin"), FileSize);
        }
        bool? done = null;
        StreamToStorageJob? job = null;
        var queue = m_Host.Engine.MainThreadQueue;
        // The tap: the batch is made and started inside a frame, which is timed like the others.
        queue.Post(() =>
        {
            job = new StreamToStorageJob(m_Manager, files, true, null, null);
            m_Manager.StartCoroutine(m_Manager.yieldBatch([job], true, (ok, _) => done = ok));
        });
        var firstDownload = m_FirstDownloadWorstMicroseconds < 0;
        while (done is null)
        {
            var start = Stopwatch.GetTimestamp();
            m_Host.Step();
            var microseconds = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            m_FrameMicroseconds.Add(microseconds);
            if (firstDownload)
            {
                m_FirstDownloadWorstMicroseconds = Math.Max(m_FirstDownloadWorstMicroseconds, microseconds);
            }
            if (done is null && queue.PendingCount == 0)
            {
                SpinWait.SpinUntil(() => queue.PendingCount > 0, TimeSpan.FromMilliseconds(2));
            }
        }
        if (done != true)
        {
            throw new InvalidOperationException("the download batch failed");
        }
        s_BatchMilliseconds.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return (long)job!.getDownloadedBytes();
    }

    /// <summary>The batch's own store writes alone: two download times per file, each durable.</summary>
    [Benchmark]
    public int StoreWritesOnly()
    {
        // A new value each time: the store skips writes that change nothing.
        var now = DateTime.UtcNow.ToString(System.Globalization.CultureInfo.CurrentCulture) + " " + ++m_StoreRound;
        for (var n = 0; n < FileCount; n++)
        {
            m_Preferences.SetString(LocalFile(n) + "#bench", now);
            m_Preferences.SetString($"{m_BaseUrl}/media/{n}.bin#bench", now);
        }
        return FileCount * 2;
    }

    private string LocalFile(int n) => Path.Combine(m_DataDirectory, "nl.citywalk.bench", "media", $"{n}.bin");

    private static byte[] CreateBody()
    {
        var bytes = new byte[FileSize];
        new Random(11).NextBytes(bytes);
        return bytes;
    }
}
