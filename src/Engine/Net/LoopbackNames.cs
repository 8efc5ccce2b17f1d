using System.Net;
using System.Net.Sockets;

namespace CityWalk.Engine.Net;

/// <summary>
/// Connects the app's HTTP client. "localhost" and every name under ".localhost" reach this
/// machine's loopback address, as browsers do, without asking the resolver: many resolvers do
/// not answer "bucket.localhost", which a virtual-hosted bucket on this machine needs. Every other
/// name is resolved and connected as usual.
/// </summary>
public static class LoopbackNames
{
    /// <summary>True for "localhost" and names ending in ".localhost" (any case, trailing dot allowed).</summary>
    public static bool IsLoopbackName(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var name = host.TrimEnd('.');
        return name.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The connect step of the client's handler.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var target = context.DnsEndPoint;
        if (!IsLoopbackName(target.Host))
        {
            return await ConnectAsync(target, cancellation).ConfigureAwait(false);
        }
        try
        {
            return await ConnectAsync(new IPEndPoint(IPAddress.Loopback, target.Port), cancellation).ConfigureAwait(false);
        }
        catch (SocketException) when (Socket.OSSupportsIPv6)
        {
            return await ConnectAsync(new IPEndPoint(IPAddress.IPv6Loopback, target.Port), cancellation).ConfigureAwait(false);
        }
    }

    private static async ValueTask<Stream> ConnectAsync(EndPoint endPoint, CancellationToken cancellation)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, cancellation).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
