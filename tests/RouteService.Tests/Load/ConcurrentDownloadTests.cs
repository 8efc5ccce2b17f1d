/*
 * Puts the file serving under load and checks that no download is cut short or mixed up with
 * another. The test writes random files into a copy of the fixture pack and keeps a hash of each,
 * then starts a host on that copy. All downloads are created first and wait on one shared signal,
 * so they begin together. Each one checks its own status, length and hash, and the total size is
 * compared at the end.
 */
using System.Net;
using System.Security.Cryptography;
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Load;

/// <summary>Many simultaneous downloads over loopback, each one checked byte for byte.</summary>
public sealed class ConcurrentDownloadTests
{
    private const int FileCount = 64;
    /// <summary>
    /// With 64 files, 256 downloads read each file four times: numbers 0, 64, 128 and 192 all fetch
    /// the first one.
    /// </summary>
    private const int Downloads = 256;

    [Fact]
    public async Task Two_hundred_fifty_six_concurrent_downloads_all_arrive_intact()
    {
        var pack = CopyOfFixturePack();
        try
        {
            // Files of different sizes, with seeded content, under the pack's media folder.
            var random = new Random(1234);
            var expected = new Dictionary<string, byte[]>();
            Directory.CreateDirectory(Path.Combine(pack, "files", "load"));
            for (var n = 0; n < FileCount; n++)
            {
                // Sizes run from 16384 to 278527 bytes, as the upper bound of Next is exclusive.
                var bytes = new byte[16 * 1024 + random.Next(256 * 1024)];
                random.NextBytes(bytes);
                var name = $"load/file{n:D2}.bin";
                await File.WriteAllBytesAsync(Path.Combine(pack, "files", name), bytes);
                // A hash is enough to detect any changed byte, and avoids keeping the content of
                // all the files in memory.
                expected[name] = SHA256.HashData(bytes);
            }

            await using var host = await Start(Options(pack));
            // The pool may open one connection per download, so the client doesn't queue requests
            // and quietly lower the load.
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Downloads });
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // Sorting gives each download number a fixed file, so the size check at the end can
            // work out the same assignment again.
            var names = expected.Keys.Order(StringComparer.Ordinal).ToArray();
            // Without this option SetResult could run the waiting downloads one after another on
            // its own thread, up to their first real wait, instead of releasing them together.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

            // Select is lazy; the ToList at the end is what starts the tasks, so that they are all
            // waiting when the signal is given.
            var downloads = Enumerable.Range(0, Downloads).Select(async i =>
            {
                await start.Task;
                var name = names[i % names.Length];
                using var response = await client.GetAsync(new Uri(host.BaseUrl, "files/" + name), timeout.Token);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                var body = await response.Content.ReadAsByteArrayAsync(timeout.Token);
                Assert.Equal(response.Content.Headers.ContentLength, body.Length);
                // Comparing with the hash for this very name also catches a response that is
                // intact but belongs to another file.
                Assert.Equal(expected[name], SHA256.HashData(body));
                return (long)body.Length;
            }).ToList();
            start.SetResult();
            // An assertion that fails inside a download surfaces here, because WhenAll rethrows
            // the failure of its tasks.
            var sizes = await Task.WhenAll(downloads);

            Assert.Equal(Downloads, sizes.Length);
            Assert.Equal(
                Enumerable.Range(0, Downloads).Sum(i => (long)new FileInfo(Path.Combine(pack, "files", names[i % names.Length])).Length),
                sizes.Sum());
        }
        finally
        {
            Directory.Delete(pack, recursive: true);
        }
    }
}
