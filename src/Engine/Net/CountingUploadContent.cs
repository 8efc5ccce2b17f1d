using System.Net;

namespace CityWalk.Engine.Net;

/// <summary>
/// Request content that reports how many bytes it has handed to the connection. The transport may
/// send it a second time (a pooled connection that turned out closed), so each send starts over
/// from the beginning and reports its own count.
/// </summary>
internal sealed class CountingUploadContent : HttpContent
{
    private const int ChunkSize = 64 * 1024;

    private readonly Stream m_Source;
    private readonly Action<long> m_Sent;

    public CountingUploadContent(Stream source, Action<long> sent)
    {
        m_Source = source;
        m_Sent = sent;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        m_Source.Position = 0;
        m_Sent(0);
        var buffer = new byte[ChunkSize];
        long total = 0;
        int read;
        while ((read = await m_Source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            total += read;
            m_Sent(total);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        length = m_Source.Length;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_Source.Dispose();
        }
        base.Dispose(disposing);
    }
}
