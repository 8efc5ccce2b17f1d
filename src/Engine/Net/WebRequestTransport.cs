using System.Collections.Concurrent;
using System.Net;

namespace CityWalk.Engine.Net;

/// <summary>
/// The HTTP clients requests are sent over, for one set of <see cref="WebRequestLimits"/>: one
/// connection pool per process and limit (recycling connections picks up DNS changes), and a
/// second client whose connections are never reused, for the one retry of a request whose
/// pooled connection failed.
/// </summary>
internal sealed class WebRequestTransport
{
    private static readonly ConcurrentDictionary<int, (HttpClient pooled, HttpClient fresh)> s_Clients = new();

    public WebRequestTransport(WebRequestLimits limits)
    {
        this.limits = limits;
        (client, freshConnectionClient) = s_Clients.GetOrAdd(limits.maxConnectionsPerServer,
            connections => (NewClient(connections, TimeSpan.FromMinutes(2)), NewClient(connections, TimeSpan.Zero)));
    }

    public WebRequestLimits limits { get; }

    public HttpClient client { get; }

    public HttpClient freshConnectionClient { get; }

    private static HttpClient NewClient(int maxConnectionsPerServer, TimeSpan connectionLifetime) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectCallback = LoopbackNames.ConnectAsync,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        MaxConnectionsPerServer = maxConnectionsPerServer,
        PooledConnectionLifetime = connectionLifetime,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
