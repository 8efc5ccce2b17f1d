/*
 * Tests which host names count as loopback, then sends real requests to a local server under such
 * names. The service delivers its results through a main thread queue that the test pumps itself,
 * and reachability is fixed so the machine's own network state plays no part.
 */
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Tests.Net;

/// <summary>"localhost" and names under it reach this machine without the resolver; other names are resolved as usual.</summary>
public sealed class LoopbackNamesTests : IAsyncLifetime
{
    private readonly MainThreadQueue m_Queue = new();
    private LoopbackServer m_Server = null!;
    private WebRequestService m_Service = null!;

    public async Task InitializeAsync()
    {
        m_Server = await LoopbackServer.StartAsync();
        m_Service = new WebRequestService(m_Queue, new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork));
    }

    public async Task DisposeAsync()
    {
        // The service goes first, so it is no longer in use when the server shuts down.
        m_Service.Dispose();
        await m_Server.DisposeAsync();
    }

    /// <summary>
    /// Case and a trailing dot are ignored, but localhost must be the whole last label:
    /// notlocalhost fails, and so does an IP address.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("bucket.localhost", true)]
    [InlineData("a.b.Bucket.LocalHost.", true)]
    [InlineData("localhost.example.org", false)]
    [InlineData("notlocalhost", false)]
    [InlineData("127.0.0.1", false)]
    public void NamesUnderLocalhostAreLoopbackNames(string host, bool loopback) =>
        Assert.Equal(loopback, LoopbackNames.IsLoopbackName(host));

    [Theory]
    [InlineData("citywalk-demo.localhost")]
    [InlineData("Deep.Sub.LOCALHOST")]
    public void ARequestToANameUnderLocalhostReachesTheLoopbackServer(string host)
    {
        // Only the host is swapped; the port and path still lead to the served page.
        var url = new UriBuilder(m_Server.Serve("hello", "hi"u8.ToArray())) { Host = host }.Uri.AbsoluteUri;
        var request = m_Service.Get(url);

        request.SendWebRequest();
        // Nothing else drains the queue here, so without pumping it the request would not be seen
        // to finish.
        QueuePump.RunUntilDone(m_Queue, request);

        Assert.True(request.result == WebRequestResult.Success, request.error);
        Assert.Equal("hi", request.downloadHandler!.text);
    }
}
