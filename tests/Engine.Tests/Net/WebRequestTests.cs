/*
 * Follows web requests from sending to completion against a loopback server: results and error
 * texts, headers, byte counters, file targets, uploads, aborts, timeouts and loss of network.
 * Transfers run in the background, but their outcome shows only once the main-thread queue runs.
 * Tests therefore either call Send, which pumps to the end, or start a request, watch its counters
 * and pump later. Gated server routes stall until the test opens the gate, which gives a steady
 * point for looking at a half-finished transfer. Queue, server, service and temporary directory
 * are new for each test.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Engine.Tests.Preferences;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Tests.Net;

public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly MainThreadQueue m_Queue = new();
    /// <summary>
    /// Kept in a field because some tests switch the network off, before sending or in the middle
    /// of a transfer.
    /// </summary>
    private readonly FixedReachability m_Reachability = new(NetworkReachability.ReachableViaLocalAreaNetwork);
    private readonly TempDirectory m_Dir = new();
    private LoopbackServer m_Server = null!;
    private WebRequestService m_Service = null!;

    public async Task InitializeAsync()
    {
        m_Server = await LoopbackServer.StartAsync();
        m_Service = new WebRequestService(m_Queue, m_Reachability);
    }

    public async Task DisposeAsync()
    {
        m_Service.Dispose();
        await m_Server.DisposeAsync();
        m_Dir.Dispose();
    }

    /// <summary>
    /// Runs a request to its end on the test's thread; the pump fails the test if that takes longer
    /// than 20 seconds.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        request.SendWebRequest();
        QueuePump.RunUntilDone(m_Queue, request);
        return request;
    }

    /// <summary>
    /// For an error status the error text is the whole status line, such as "HTTP/1.1 404 Not
    /// Found"; a success leaves it null.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Success, null)]
    [InlineData(400, WebRequestResult.ProtocolError, "HTTP/1.1 400 Bad Request")]
    [InlineData(404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(500, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    public void StatusCodesMapToResults(int code, WebRequestResult expected, string? error)
    {
        var request = Send(m_Service.Get(m_Server.Url($"/status/{code}")));
        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(error, request.error);
        // An error answer's body stays readable, so callers can log what the server said.
        Assert.Equal($"status {code}", request.downloadHandler!.text);
    }

    [Fact]
    public void CompletionIsObservedOnlyWhenTheQueueRunsOnTheMainThread()
    {
        var request = m_Service.Get(m_Server.Url("/status/200"));
        var operation = request.SendWebRequest();
        // Managed thread ids are positive, so -1 shows that the handler has not run.
        var completedOnThread = -1;
        operation.completed += _ => completedOnThread = Environment.CurrentManagedThreadId;

        // This waits for the completion to be posted but does not run it. The transfer is over,
        // yet the request must still look unfinished: no result, no status code.
        QueuePump.WaitForPosted(m_Queue, "the completion");
        Assert.False(request.isDone);
        Assert.False(operation.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Equal(0, request.responseCode);

        // The whole completion is one queue item, and running it also calls the handlers on this
        // thread.
        Assert.Equal(1, m_Queue.RunPending());
        Assert.True(operation.isDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOnThread);
        Assert.Equal(WebRequestResult.Success, request.result);

        // A handler added after completion is called at once, inside the +=, without another run
        // of the queue.
        var lateCalls = 0;
        operation.completed += _ => lateCalls++;
        Assert.Equal(1, lateCalls);
        Assert.Equal(0, m_Service.runningCount);
    }

    [Fact]
    public void RequestAndResponseHeadersTravel()
    {
        var request = m_Service.Get(m_Server.Url("/headers"));
        // Header names ignore case and a later value replaces the earlier one, so the server sees
        // "abc" and not both.
        request.SetRequestHeader("X-Test", "first");
        request.SetRequestHeader("x-test", "abc");
        // A content header on a GET is still sent (signed storage requests depend on it).
        request.SetRequestHeader("Content-Type", "text/plain");
        Send(request);

        Assert.Equal("X-Test=abc;Content-Type=text/plain", request.downloadHandler!.text);
        Assert.Equal("custom value", request.GetResponseHeader("x-custom-header"));
        Assert.Equal("custom value", request.GetResponseHeaders()!["X-CUSTOM-HEADER"]);
        // Two values under one name are joined with a comma and a space.
        Assert.Equal("one, two", request.GetResponseHeader("X-Multi"));
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    /// <summary>
    /// The first three headers belong to the transport. The line break in the fourth value would
    /// start a header of its own, and the fifth name contains a space. They are refused when set,
    /// before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("Host", "example.com")]
    [InlineData("Content-Length", "5")]
    [InlineData("Transfer-Encoding", "chunked")]
    [InlineData("X-Injected", "a\r\nEvil: yes")]
    [InlineData("Bad Name", "v")]
    public void HeadersTheTransportOwnsOrThatBreakFramingAreRefused(string name, string value)
    {
        var request = m_Service.Get(m_Server.Url("/headers"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void HeadReportsContentLengthWithoutABody()
    {
        var request = Send(m_Service.Head(m_Server.Url("/file/12345")));
        Assert.Equal(WebRequestResult.Success, request.result);
        // The length is known from the header alone; no body arrives, so there is no download
        // handler and the byte count stays 0.
        Assert.Equal("12345", request.GetResponseHeader("Content-Length"));
        Assert.Null(request.downloadHandler);
        Assert.Equal(0ul, request.downloadedBytes);
    }

    [Fact]
    public void FileStreamsUnderATemporaryNameAndCountsBytesWhileTransferring()
    {
        var target = m_Dir.File("media/sub/picture.bin");
        // The server sends 300000 of 500000 bytes and then waits for the gate, which holds the
        // download at a progress of 0.6.
        var request = m_Service.Get(m_Server.Url("/slow/300000/200000"));
        request.downloadHandler = new DownloadHandlerFile(target);
        request.SendWebRequest();

        QueuePump.Until(() => request.downloadedBytes == 300_000, "the first part to arrive");
        Assert.False(request.isDone);
        Assert.InRange(request.downloadProgress, 0.59f, 0.61f);
        Assert.False(File.Exists(target));
        // One file exists and it is not the target, so the bytes are being written under another
        // name.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));

        m_Server.OpenGate();
        QueuePump.RunUntilDone(m_Queue, request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(500_000ul, request.downloadedBytes);
        Assert.Equal(LoopbackServer.Pattern(500_000), File.ReadAllBytes(target));
        // The temporary file has become the target; a copy left beside it would fail this.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        // The body went to disk, so the handler has no text to offer.
        Assert.Null(request.downloadHandler!.text);
    }

    /// <summary>
    /// Each row holds a label, a server path, the expected result and the expected error. The drop
    /// route announces 400000 bytes, sends 200000 and cuts the connection.
    /// </summary>
    public static TheoryData<string, string, WebRequestResult, string> FailedFileTransfers => new()
    {
        { "dropped connection", "/drop/400000", WebRequestResult.ConnectionError, WebRequestErrors.ConnectionClosed },
        { "not found", "/status/404", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(FailedFileTransfers))]
    public void FailedFileTransferLeavesNoFileAndKeepsAnEarlierOne(string name, string path, WebRequestResult result, string error)
    {
        // The label only tells the cases apart in the test output.
        _ = name;
        var fresh = m_Dir.File("fresh.bin");
        var earlier = m_Dir.File("earlier.bin");
        File.WriteAllText(earlier, "the previous download");

        // The same failure runs against a path with no file and against one holding an earlier
        // download, which must survive untouched.
        foreach (var target in new[] { fresh, earlier })
        {
            var request = m_Service.Get(m_Server.Url(path));
            request.downloadHandler = new DownloadHandlerFile(target);
            Send(request);
            Assert.Equal(result, request.result);
            Assert.Equal(error, request.error);
        }
        Assert.False(File.Exists(fresh));
        Assert.Equal("the previous download", File.ReadAllText(earlier));
        // Listing the directory also catches temporary files left by either attempt.
        Assert.Equal([earlier], Directory.GetFiles(m_Dir.path));
    }

    [Fact]
    public void AbortStopsTheTransferWithTheFixedTextAndRemovesThePartialFile()
    {
        var target = m_Dir.File("aborted.bin");
        var request = m_Service.Get(m_Server.Url("/slow/100000/100000"));
        request.downloadHandler = new DownloadHandlerFile(target);
        var operation = request.SendWebRequest();
        // Aborting only after the first part has arrived makes sure there is a partial file to
        // remove.
        QueuePump.Until(() => request.downloadedBytes == 100_000, "the first part to arrive");

        request.Abort();
        // Abort does not complete the request on the spot; the completion still goes through the
        // queue.
        Assert.False(operation.isDone);
        QueuePump.RunUntilDone(m_Queue, request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        Assert.Empty(Directory.GetFiles(m_Dir.path));
        // A second abort after completion must do nothing, neither throw nor change the outcome.
        request.Abort();
        Assert.Equal("Request aborted", request.error);
    }

    /// <summary>
    /// An abort before sending is remembered: SendWebRequest does not throw but ends the request
    /// through the queue, so waiting code sees the usual completion.
    /// </summary>
    [Fact]
    public void AbortBeforeSendingCompletesThroughTheQueueWithoutContactingTheServer()
    {
        var request = m_Service.Get(m_Server.Url("/status/200"));
        request.Abort();
        request.SendWebRequest();
        Assert.False(request.isDone);
        QueuePump.RunUntilDone(m_Queue, request);
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(0, m_Server.requestCount);
    }

    [Fact]
    public void TimeoutEndsAStalledTransfer()
    {
        var request = m_Service.Get(m_Server.Url("/slow/10/10"));
        // The gate is never opened, so the request's own timeout is all that can end this
        // transfer.
        request.timeout = 1;
        Send(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    /// <summary>
    /// An empty file, and one of 3145745 bytes whose odd 17 at the end would show a lost or padded
    /// last block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3 * 1024 * 1024 + 17)]
    public void PutFromAFileCountsUploadedBytesAndTheBodyArrivesIntact(int size)
    {
        var source = m_Dir.File("upload.bin");
        var body = LoopbackServer.Pattern(size);
        File.WriteAllBytes(source, body);
        var request = m_Service.PutFile(m_Server.Url("/upload"), source);
        request.uploadHandler!.contentType = "application/octet-stream";
        Send(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(201, request.responseCode);
        Assert.Equal((ulong)size, request.uploadedBytes);
        // The server answers with the length, SHA-256 and content type it received, which proves
        // that the body and its type arrived unchanged.
        Assert.Equal($"{size} {Convert.ToHexStringLower(SHA256.HashData(body))} application/octet-stream",
            request.downloadHandler!.text);
    }

    [Fact]
    public void UploadedBytesCanBeReadWhileTheBodyIsSending()
    {
        // Far larger than socket buffers can swallow; a small body could be counted as fully sent
        // while the server is still holding back.
        const int size = 32 * 1024 * 1024;
        var request = m_Service.Put(m_Server.Url("/upload-slow/1000000"), LoopbackServer.Pattern(size));
        request.SendWebRequest();

        // The server holds the rest of the body back; socket buffers take a few MB at most.
        QueuePump.Until(() => request.uploadedBytes >= 1_000_000, "the first part to be sent");
        Assert.False(request.isDone);
        // The upper bound is one byte short of the full size, so the upload must still be under
        // way.
        Assert.InRange(request.uploadedBytes, 1_000_000ul, size - 1ul);
        // The server reads 1000000 of 33554432 bytes before it waits, about 0.0298, so progress is
        // already above 0.02.
        Assert.InRange(request.uploadProgress, 0.02f, 0.99f);

        m_Server.OpenGate();
        QueuePump.RunUntilDone(m_Queue, request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal((ulong)size, request.uploadedBytes);
        // The server adds the part read before the gate to the part read after it, so the sum must
        // be the full size.
        Assert.Equal($"{size}", request.downloadHandler!.text);
    }

    [Fact]
    public void PutFromBytesSendsThem()
    {
        var request = Send(m_Service.Put(m_Server.Url("/upload"), "hallo wereld"));
        // The text is plain ASCII, so its 12 characters are 12 bytes in UTF-8.
        Assert.Equal(12ul, request.uploadedBytes);
        // Only the start is compared, because the server puts the content type after the hash and
        // this test does not set one.
        Assert.StartsWith("12 " + Convert.ToHexStringLower(SHA256.HashData("hallo wereld"u8)), request.downloadHandler!.text);
    }

    [Fact]
    public void UnwritableTargetIsADataProcessingError()
    {
        // A file sits where the target path needs a folder, so the download cannot create its file
        // there.
        var blocker = m_Dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where a folder should be");
        var request = m_Service.Get(m_Server.Url("/file/1000"));
        request.downloadHandler = new DownloadHandlerFile(Path.Combine(blocker, "picture.bin"));
        Send(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        // The server did answer with 200; the failure lies in storing the body, and the status
        // code stays readable.
        Assert.Equal(200, request.responseCode);
        Assert.Equal([blocker], Directory.GetFiles(m_Dir.path));
    }

    [Fact]
    public void MissingUploadFileIsADataProcessingError()
    {
        var request = Send(m_Service.PutFile(m_Server.Url("/upload"), m_Dir.File("absent.bin")));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("absent.bin", request.error);
        // The missing file is noticed before the server is contacted.
        Assert.Equal(0, m_Server.requestCount);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        // Binding to port 0 and stopping again yields a port number on which nothing is listening
        // any more.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = Send(m_Service.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestErrors.CannotConnect, request.error);
        // No answer came, so the code stays 0.
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void WithoutNetworkEveryRequestFailsAtOnceThroughTheQueue()
    {
        m_Reachability.Set(NetworkReachability.NotReachable);
        var request = m_Service.Get(m_Server.Url("/status/200"));
        request.SendWebRequest();
        Assert.False(request.isDone);
        // No waiting is needed: the failure is already queued when SendWebRequest returns, but
        // isDone changes only when the queue runs.
        Assert.Equal(1, m_Queue.RunPending());
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("No network", request.error);
        Assert.Equal(0, m_Server.requestCount);
    }

    [Fact]
    public void LosingTheNetworkFailsRunningTransfers()
    {
        var target = m_Dir.File("lost.bin");
        var request = m_Service.Get(m_Server.Url("/slow/1000/1000"));
        request.downloadHandler = new DownloadHandlerFile(target);
        request.SendWebRequest();
        // The transfer has to be running and have written to disk before the network goes, or the
        // clean-up would have nothing to remove.
        QueuePump.Until(() => request.downloadedBytes == 1000, "the first part to arrive");

        // The server still holds the connection open, so the change of reachability itself must
        // end the transfer.
        m_Reachability.Set(NetworkReachability.NotReachable);
        QueuePump.RunUntilDone(m_Queue, request);
        Assert.Equal("No network", request.error);
        Assert.Empty(Directory.GetFiles(m_Dir.path));
    }

    /// <summary>
    /// Once sent, a request refuses a second send, new headers and a new URL, even while it is
    /// still running.
    /// </summary>
    [Fact]
    public void ARequestIsSentOnceAndFrozenAfterSending()
    {
        var request = m_Service.Get(m_Server.Url("/status/200"));
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "v"));
        Assert.Throws<InvalidOperationException>(() => request.url = m_Server.Url("/other"));
        // The refused calls must not have disturbed the running request, which still has to
        // complete.
        QueuePump.RunUntilDone(m_Queue, request);
    }

    /// <summary>
    /// Being absolute is not enough: ftp and file URLs are absolute too, and on Unix .NET can parse
    /// /relative/path as a file URL. The scheme must be checked as well.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/file")]
    [InlineData("/relative/path")]
    [InlineData("file:///etc/passwd")]
    public void OnlyAbsoluteHttpUrlsAreAccepted(string url)
    {
        // The URL is refused when the request is created, not when it is sent.
        Assert.Throws<ArgumentException>(() => m_Service.Get(url));
    }
}
