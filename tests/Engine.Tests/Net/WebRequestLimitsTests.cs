/*
 * Checks the bounds a request service keeps on answer size, time, connections and resending. Each
 * test builds a service with the limits it needs, starts requests and pumps the shared main-thread
 * queue until they are done. Most use the loopback server, whose gated routes stall until the test
 * opens the gate. Two use the one-answer-per-connection server to see when a lost connection may
 * lead to a second try. File downloads go into a temporary directory, which is also searched for
 * leftovers.
 */
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Engine.Tests.Preferences;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Tests.Net;

public sealed class WebRequestLimitsTests : IAsyncLifetime
{
    private readonly MainThreadQueue m_Queue = new();
    private readonly FixedReachability m_Reachability = new(NetworkReachability.ReachableViaLocalAreaNetwork);
    private readonly TempDirectory m_Dir = new();
    private LoopbackServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        m_Dir.Dispose();
    }

    /// <summary>
    /// Limits are given at construction, so a test makes its own service instead of sharing one
    /// from the setup.
    /// </summary>
    private WebRequestService Service(WebRequestLimits limits) => new(m_Queue, m_Reachability, limits);

    private WebRequest Send(WebRequest request)
    {
        request.SendWebRequest();
        QueuePump.RunUntilDone(m_Queue, request);
        return request;
    }

    /// <summary>
    /// The first path announces 70000 bytes, above the bound of 65536; the second announces no
    /// length and never ends. The bound has to hold whether or not the size is known in advance.
    /// </summary>
    [Theory]
    [InlineData("/file/70000")]
    [InlineData("/endless")]
    public void AnAnswerLargerThanTheBoundFailsWithoutBeingKept(string path)
    {
        using var service = Service(new WebRequestLimits { maxAnswerBytes = 64 * 1024 });
        var request = Send(service.Get(m_Server.Url(path)));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal("The answer is larger than the limit of 65536 bytes", request.error);
        Assert.True(request.downloadedBytes <= 64 * 1024);
    }

    [Fact]
    public void TheAnswerBoundLeavesFilesToTheirOwnLimits()
    {
        // The body is far above this bound of 1024 bytes, yet it goes to a file, where the answer
        // bound does not apply.
        using var service = Service(new WebRequestLimits { maxAnswerBytes = 1024 });
        var path = Path.Combine(m_Dir.path, "big.bin");
        var request = Send(service.Create(WebRequest.MethodGet, m_Server.Url("/file/70000"), new DownloadHandlerFile(path)));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(70000, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData("/endless")]
    [InlineData("/file/70000")]
    public void AFileDownloadStopsAtTheSizeItsSizeQueryAnnounced(string path)
    {
        using var service = Service(WebRequestLimits.Default);
        var target = Path.Combine(m_Dir.path, "announced.bin");
        var request = service.Create(WebRequest.MethodGet, m_Server.Url(path), new DownloadHandlerFile(target));
        // Set by hand in place of a real size query. Both paths deliver more than 40000 bytes, one
        // of them without announcing a length.
        request.expectedBodyLength = 40_000;
        Send(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal("The download is larger than the 40000 bytes its size query announced", request.error);
        Assert.True(request.downloadedBytes <= 40_000);
        // Checking the whole directory rules out a partial file under a temporary name as well as
        // the target.
        Assert.Empty(Directory.GetFiles(m_Dir.path));
    }

    /// <summary>
    /// A file needs a real success status: 300 and 305 fail here, although a 300 counts as success
    /// when the answer is kept in memory.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Success, true)]
    [InlineData(300, WebRequestResult.ProtocolError, false)]
    [InlineData(305, WebRequestResult.ProtocolError, false)]
    [InlineData(404, WebRequestResult.ProtocolError, false)]
    public void AFileIsStoredOnlyFromASuccessAnswer(int status, WebRequestResult result, bool stored)
    {
        using var service = Service(WebRequestLimits.Default);
        var target = Path.Combine(m_Dir.path, "status.bin");
        var request = Send(service.Create(WebRequest.MethodGet, m_Server.Url($"/status/{status}"), new DownloadHandlerFile(target)));
        Assert.Equal(result, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(stored, File.Exists(target));
        // A failed or finished download must not leave its temporary file behind either.
        Assert.DoesNotContain(Directory.GetFiles(m_Dir.path), name => name.EndsWith(TemporaryDownloadFile.Suffix, StringComparison.Ordinal));
    }

    /// <summary>
    /// With a buffered answer, a 300 is a success and its body can be read, unlike the same status
    /// for a file download.
    /// </summary>
    [Fact]
    public void AnAnswerBelow400IsTheServersAnswer()
    {
        using var service = Service(WebRequestLimits.Default);
        var request = Send(service.Get(m_Server.Url("/status/300")));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("status 300", request.downloadHandler!.text);
    }

    [Fact]
    public void AStalledAnswerEndsAtTheAnswerTimeout()
    {
        using var service = Service(new WebRequestLimits { answerTimeoutSeconds = 0.3 });
        // The server sends 10 of 20 bytes and waits for a gate this test never opens, so only the
        // timeout can end the request.
        var request = Send(service.Get(m_Server.Url("/slow/10/10")));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestErrors.Timeout, request.error);
    }

    [Theory]
    [InlineData(WebRequestKind.File)]
    [InlineData(WebRequestKind.Bundle)]
    public void AFileMayTakeLongerThanItsTimeoutWhileBytesKeepComingButNotStall(WebRequestKind kind)
    {
        // The kind under test gets 2 seconds and the other 60. If the wrong limit were applied,
        // the stalled request would outlast the pump's 20 seconds and fail the test.
        var limits = kind == WebRequestKind.File
            ? new WebRequestLimits { fileTimeoutSeconds = 2, bundleTimeoutSeconds = 60 }
            : new WebRequestLimits { fileTimeoutSeconds = 60, bundleTimeoutSeconds = 2 };
        using var service = Service(limits);
        // 30 chunks at 100 ms each take about 3 seconds, longer than the 2 second timeout, but the
        // gaps between bytes stay far below it.
        var moving = service.Create(WebRequest.MethodGet, m_Server.Url("/trickle/30/100"), new DownloadHandlerFile(Path.Combine(m_Dir.path, "moving")));
        moving.kind = kind;
        Assert.Equal(WebRequestResult.Success, Send(moving).result);

        // Here 10 bytes arrive and then nothing more, so the same timeout now ends the download.
        var stalled = service.Create(WebRequest.MethodGet, m_Server.Url("/slow/10/10"), new DownloadHandlerFile(Path.Combine(m_Dir.path, "stalled")));
        stalled.kind = kind;
        Send(stalled);
        Assert.Equal(WebRequestErrors.Timeout, stalled.error);
        Assert.False(File.Exists(Path.Combine(m_Dir.path, "stalled")));
    }

    [Fact]
    public void RequestsBeyondTheConnectionLimitWaitTheirTurnWithoutTimingOut()
    {
        using var service = Service(new WebRequestLimits { maxConnectionsPerServer = 3, answerTimeoutSeconds = 5 });
        var requests = Enumerable.Range(0, 12).Select(i => service.Get(m_Server.Url($"/held/{i}"))).ToList();
        requests.ForEach(r => r.SendWebRequest());
        // Waiting for three held requests before opening the gate shows that the limit is actually
        // reached. The gate stays open afterwards, so the other nine pass as connections become
        // free.
        QueuePump.Until(() => m_Server.concurrent == 3, "three held requests");
        m_Server.OpenGate();
        foreach (var request in requests)
        {
            QueuePump.RunUntilDone(m_Queue, request);
            Assert.Equal(WebRequestResult.Success, request.result);
        }
        // The highest count over the whole run: a fourth request reaching the server alongside
        // three held ones would raise it.
        Assert.Equal(3, m_Server.maxConcurrent);
    }

    [Fact]
    public void TheLimitsComeFromTheNetworkSettings()
    {
        var limits = WebRequestLimits.FromSettings(AppSettings.FromValues(
        [
            new("Network:MaxConnectionsPerServer", "4"), new("Network:AnswerTimeoutSeconds", "2.5"),
            new("Network:FileTimeoutSeconds", "7"), new("Network:MaxAnswerBytes", "1000"),
        ]));
        // The bundle timeout is not among the given values, so the expected 60 is its default.
        Assert.Equal((4, 2.5, 7.0, 60.0, 1000L),
            (limits.maxConnectionsPerServer, limits.answerTimeoutSeconds, limits.fileTimeoutSeconds, limits.bundleTimeoutSeconds, limits.maxAnswerBytes));
        // A timeout of zero is refused when the settings are read and does not mean "no timeout".
        Assert.Throws<FormatException>(() => WebRequestLimits.FromSettings(AppSettings.FromValues([new("Network:FileTimeoutSeconds", "0")])));
    }

    /// <summary>
    /// Each request needs a fresh connection, because the server resets one that is used again.
    /// With dropFirstConnection the very first HEAD loses its connection too and must still
    /// succeed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AServerThatAnswersOneRequestPerConnectionServesEverySequentialRequest(bool dropFirstConnection)
    {
        var body = LoopbackServer.Pattern(5000);
        await using var server = new OneShotHttp10Server(body, dropFirstConnection);
        using var service = Service(WebRequestLimits.Default);
        for (var i = 0; i < 4; i++)
        {
            var size = Send(service.Head(server.Url("/bundle.zip")));
            Assert.Equal(WebRequestResult.Success, size.result);
            var path = Path.Combine(m_Dir.path, $"bundle{i}.zip");
            var get = service.Create(WebRequest.MethodGet, server.Url("/bundle.zip"), new DownloadHandlerFile(path));
            get.kind = WebRequestKind.Bundle;
            Assert.True(Send(get).result == WebRequestResult.Success, get.error);
            Assert.Equal(body, File.ReadAllBytes(path));
        }
        // Four rounds of one HEAD and one GET make 8 answers. The server does not count requests
        // it drops, so the number is the same in both cases.
        Assert.Equal(8, server.answered);
    }

    /// <summary>
    /// A POST may already have taken effect when its connection is lost, so it must fail instead of
    /// being repeated.
    /// </summary>
    [Fact]
    public async Task ARequestThatIsNotIdempotentIsNotSentTwice()
    {
        await using var server = new OneShotHttp10Server([], dropFirstConnection: true);
        using var service = Service(WebRequestLimits.Default);
        var post = Send(service.Create("POST", server.Url("/upload"), new DownloadHandlerBuffer(), new UploadHandlerRaw([1, 2, 3])));
        Assert.Equal(WebRequestResult.ConnectionError, post.result);
        // A second connection would have been answered with 200, so a resend would show both here
        // and in the result.
        Assert.Equal(1, server.connections);
    }
}
