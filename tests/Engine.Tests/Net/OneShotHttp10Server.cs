/*
 * Serves one fixed body over raw sockets, to test how a client copes with connections that cannot
 * be reused. The constructor starts an accept loop that hands each connection to its own serving
 * task. That task reads a request head, answers the first one and resets the connection on the
 * next. The connection and answer counters are updated atomically, so a test can read them while
 * the server runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CityWalk.Engine.Tests.Net;

/// <summary>
/// A bare HTTP/1.0 server on loopback that answers at most one request per connection: it says
/// "keep-alive" but closes, unanswered, any further request on the connection, as old servers
/// and proxies do. Optionally the very first connection is closed before it answers anything.
/// </summary>
public sealed class OneShotHttp10Server : IAsyncDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly byte[] m_Body;
    private readonly bool m_DropFirstConnection;
    private readonly Task m_Accepting;
    private int m_Connections;
    private int m_Answered;

    public OneShotHttp10Server(byte[] body, bool dropFirstConnection)
    {
        m_Body = body;
        m_DropFirstConnection = dropFirstConnection;
        // Listening has to start before the accept loop, and it also fixes the port that Url
        // reads, since port 0 lets the system choose one.
        m_Listener.Start();
        m_Accepting = AcceptAsync();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}{path}";

    public int connections => Volatile.Read(ref m_Connections);

    public int answered => Volatile.Read(ref m_Answered);

    private async Task AcceptAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await m_Listener.AcceptSocketAsync(m_Stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var number = Interlocked.Increment(ref m_Connections);
            // Not awaited, so a connection the client keeps open does not hold up the next accept.
            // Numbers start at 1, so only the first connection can be dropped.
            _ = ServeAsync(socket, drop: m_DropFirstConnection && number == 1);
        }
    }

    private async Task ServeAsync(Socket socket, bool drop)
    {
        using (socket)
        {
            try
            {
                var first = true;
                while (await ReadHeadAsync(socket) is { } head)
                {
                    // The head has been read by now, so the client has sent its request before it
                    // loses the connection.
                    if (drop || !first)
                    {
                        // A reset, not a clean close: what a server that has already dropped the connection answers.
                        socket.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    first = false;
                    var isHead = head.StartsWith("HEAD ", StringComparison.Ordinal);
                    var answer = Encoding.ASCII.GetBytes(
                        $"HTTP/1.0 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {m_Body.Length}\r\nConnection: keep-alive\r\n\r\n");
                    await socket.SendAsync(answer);
                    // A HEAD answer announces the body's length but must not carry the body.
                    if (!isHead)
                    {
                        await socket.SendAsync(m_Body);
                    }
                    // Reached only after a full answer was sent, so dropped requests are not
                    // counted.
                    Interlocked.Increment(ref m_Answered);
                }
            }
            catch (SocketException)
            {
            }
        }
    }

    private static async Task<string?> ReadHeadAsync(Socket socket)
    {
        var head = new StringBuilder();
        // Reading single bytes stops exactly at the blank line and leaves whatever follows in the
        // socket.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await socket.ReceiveAsync(one) == 0)
            {
                // Zero bytes mean the client closed its side; null ends the serving loop, even in
                // the middle of a head.
                return null;
            }
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first ends the pending accept with the exception the loop catches, so
        // awaiting the loop returns normally.
        m_Stop.Cancel();
        m_Listener.Stop();
        await m_Accepting;
    }
}
