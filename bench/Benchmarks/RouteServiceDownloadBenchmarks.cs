/*
 * Setup writes a small content pack, a pack.json and 50 files of random bytes, starts the route
 * service on it and creates a client. Each operation then requests files/media/NN.bin over that
 * client, the same path the files were written under inside the pack. Cleanup stops both ends
 * before it deletes the pack.
 */
using BenchmarkDotNet.Attributes;
using CityWalk.RouteService;

namespace CityWalk.Benchmarks;

/// <summary>
/// Concurrent media downloads from the embedded route service over loopback: 200 simultaneous
/// GETs of 256 KiB files (50 MiB per operation), every length checked. Throughput is
/// 50 MiB divided by the mean time.
/// </summary>
[MemoryDiagnoser]
public class RouteServiceDownloadBenchmarks
{
    private const int FileCount = 50;
    private const int FileSize = 256 * 1024;

    private string m_Pack = "";
    private RouteServiceHost m_Host = null!;
    private HttpClient m_Client = null!;

    /// <summary>
    /// Sets both the number of requests and the client's connection limit; BenchmarkDotNet assigns
    /// it before Setup runs.
    /// </summary>
    [Params(200)]
    public int Concurrent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Pack = Directory.CreateTempSubdirectory("citywalk-bench-pack-").FullName;
        File.WriteAllText(Path.Combine(m_Pack, "pack.json"), "{ \"format\": 1, \"default_locale\": \"nl\", \"locales\": [\"nl\"] }");
        var files = Path.Combine(m_Pack, "files", "media");
        Directory.CreateDirectory(files);
        var random = new Random(7);
        for (var n = 0; n < FileCount; n++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(files, $"{n:D2}.bin"), bytes);
        }
        m_Host = RouteServiceHost.StartAsync(new RouteServiceOptions { ContentDirectory = m_Pack }).GetAwaiter().GetResult();
        // With a limit below the number of requests, some would queue in the client for a free
        // connection.
        m_Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrent });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Client.Dispose();
        m_Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(m_Pack, recursive: true);
    }

    [Benchmark]
    public async Task<long> ConcurrentDownloads()
    {
        // Select is lazy: the requests start when WhenAll enumerates it, without waiting for one
        // another.
        var downloads = Enumerable.Range(0, Concurrent).Select(async i =>
        {
            // Requests 0, 50, 100 and 150 all fetch 00.bin, so 200 requests read each file four
            // times. An error status throws, which fails the operation.
            var body = await m_Client.GetByteArrayAsync(new Uri(m_Host.BaseUrl, $"files/media/{i % FileCount:D2}.bin"));
            if (body.Length != FileSize)
                throw new InvalidOperationException($"download {i} was {body.Length} bytes");
            return (long)body.Length;
        });
        return (await Task.WhenAll(downloads)).Sum();
    }
}
