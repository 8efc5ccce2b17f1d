using System.Net;

namespace CityWalk.Engine.Net;

/// <summary>Request content that reports every chunk handed to the connection.</summary>
internal sealed class CountingUploadContent : HttpContent
{
    private const int ChunkSize = 64 * 1024;

    private readonly Stream m_Source;
    private readonly Action<int> m_Sent;

    public CountingUploadContent(Stream source, Action<int> sent)
    {
        m_Source = source;
        m_Sent = sent;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await m_Source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            m_Sent(read);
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
