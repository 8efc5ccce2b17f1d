using System.Diagnostics;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>
/// A child process downloads a file through the download manager; the test kills it with SIGKILL
/// while the body is half transferred. Nothing may then be found under the target name (so the
/// file never counts as present), no download time may be recorded, and the next run fetches it.
/// </summary>
public sealed class DownloadKillTests : IAsyncLifetime
{
    private const int FirstPart = 256 * 1024;
    private const int Rest = 768 * 1024;

    private DownloadServer m_Server = null!;
    private readonly string m_DataDirectory = Path.Combine(Path.GetTempPath(), "citywalk-kill-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        m_Server = await DownloadServer.StartAsync();
        Directory.CreateDirectory(m_DataDirectory);
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        Directory.Delete(m_DataDirectory, recursive: true);
    }

    [Fact]
    public void KilledMidDownloadLeavesNoFileUnderTheTargetName()
    {
        var path = $"/hold/kill/{FirstPart}/{Rest}/media/video.mp4";
        var url = m_Server.Url(path);
        var target = Path.Combine(m_DataDirectory, DownloadFixture.AppId) + path.Replace('/', Path.DirectorySeparatorChar);

        var received = RunAndKillMidTransfer(url, Path.GetDirectoryName(target)!);

        Assert.InRange(received, 1, FirstPart + Rest - 1);
        Assert.False(File.Exists(target));
        // The partial body exists only under a temporary name beside the target.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!), name => name.EndsWith(".part", StringComparison.Ordinal));
        using (var fixture = new DownloadFixture(m_DataDirectory, ownsDirectory: false))
        {
            Assert.False(fixture.preferences.HasKey(url));
            Assert.False(fixture.preferences.HasKey(target));
            // A route whose only medium is the killed file does not count as downloaded.
            var (route, cache) = RouteWithVideo(fixture, url);
            Assert.False(route.isCached(cache));
            m_Server.Release("kill", finish: true);

            var job = new StreamToStorageJob(fixture.manager, [new UriWrapper(new Uri(url), 0)], false, null, null);
            Assert.Single(job.GetContentRequests());
            Assert.Equal((true, false), fixture.Run([job], verified: true).Single());
            Assert.True(route.isCached(cache));
        }
        Assert.Equal(DownloadServer.Pattern(FirstPart + Rest), File.ReadAllBytes(target));
    }

    /// <summary>A route with one POI whose treasure video is <paramref name="url"/>, its answers stored as a download leaves them.</summary>
    private static (RouteObject route, DeviceContentCache cache) RouteWithVideo(DownloadFixture fixture, string url)
    {
        var cache = new DeviceContentCache(fixture.environment, id => $"http://h/pois/{id}", id => $"http://h/navs/{id}", id => $"http://h/ar/{id}");
        fixture.preferences.SetString(cache.PoisForRouteUrl(7),
            $$$"""{"routepois":[{"id":70,"routepoi":{"id":70,"name":"Molen","treasure_video_url":"{{{url}}}"}}]}""");
        fixture.preferences.SetString(cache.NavpointsForRouteUrl(7), """{"navigation_points":[]}""");
        return (new RouteObject { id = 7 }, cache);
    }

    private long RunAndKillMidTransfer(string url, string targetFolder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CityWalk.DownloadKillHelper.dll"));
        start.ArgumentList.Add(m_DataDirectory);
        start.ArgumentList.Add(DownloadFixture.AppId);
        start.ArgumentList.Add(url);
        using var child = Process.Start(start)!;
        try
        {
            long received = 0;
            // The server holds the rest of the body until released, so the child is mid-transfer
            // once it reports bytes and the server waits at the gate.
            while (received == 0 || !m_Server.IsHeld("kill"))
            {
                var line = child.StandardOutput.ReadLine()
                    ?? throw new InvalidOperationException("helper ended early: " + child.StandardError.ReadToEnd());
                if (line.StartsWith("bytes ", StringComparison.Ordinal))
                {
                    received = long.Parse(line["bytes ".Length..]);
                }
            }
            // Bytes are counted as they arrive; on a loaded machine the temporary file may appear a
            // moment later, and the kill must find the transfer on disk.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!HasPartialFile(targetFolder) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return received;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
        }
    }

    private static bool HasPartialFile(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(name => name.EndsWith(".part", StringComparison.Ordinal) && new FileInfo(name).Length > 0);
}
