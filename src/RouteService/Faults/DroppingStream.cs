/*
 * Counts the body bytes written through it and throws ConnectionDroppedException from the write
 * that would pass the limit. FaultInjector puts it in place of the response body, catches that
 * exception and restores the original stream afterwards. The array and synchronous writes both
 * lead to the one memory-based WriteAsync, so the limit is kept in a single place.
 */
namespace CityWalk.RouteService.Faults;

/// <summary>
/// A response body that passes the first bytes through, then stops. The answer then falls short of
/// its Content-Length, and the server ends the connection after sending what was written.
/// </summary>
internal sealed class DroppingStream : Stream
{
    private readonly Stream m_Inner;
    private readonly long m_Limit;
    private long m_Written;

    public DroppingStream(Stream inner, long limit)
    {
        m_Inner = inner;
        m_Limit = limit;
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => m_Written; set => throw new NotSupportedException(); }

    public override void Flush() => m_Inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => m_Inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// GetResult rethrows the original exception, not an AggregateException, so FaultInjector's
    /// catch still matches.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // With a limit of 100 and 80 bytes written, a 50-byte buffer gets 20 through and then
        // throws. A body of exactly 100 bytes passes whole, and an empty write never throws.
        var allowed = (int)Math.Min(buffer.Length, Math.Max(0, m_Limit - m_Written));
        if (allowed > 0)
        {
            await m_Inner.WriteAsync(buffer[..allowed], cancellationToken);
            m_Written += allowed;
        }
        if (allowed < buffer.Length)
        {
            // Flushed before throwing, so that the bytes within the limit are pushed on to the
            // client first.
            await m_Inner.FlushAsync(cancellationToken);
            throw new ConnectionDroppedException();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
