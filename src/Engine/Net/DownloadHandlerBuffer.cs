using System.Text;

namespace CityWalk.Engine.Net;

/// <summary>
/// Keeps the body in memory. The body of an HTTP error answer is kept too, so its text can be
/// logged. Texture and audio downloads use this handler; the media layer decodes the bytes.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // A Content-Length is only a hint for the first allocation; a lying header must not reserve gigabytes.
    private const int MaxInitialCapacity = 16 * 1024 * 1024;
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private MemoryStream m_Body = new();
    private byte[]? m_Data;
    private string? m_Text;

    public override byte[]? data => m_Data ??= m_Body.ToArray();

    public override string? text
    {
        get
        {
            if (m_Text is null)
            {
                var bytes = data!;
                // The encoding writes no byte order mark, so its Preamble is empty: name the mark itself.
                ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
                var skip = bytes.AsSpan().StartsWith(bom) ? bom.Length : 0;
                m_Text = s_Utf8.GetString(bytes, skip, bytes.Length - skip);
            }
            return m_Text;
        }
    }

    protected internal override ValueTask BeginAsync(long? expectedLength, CancellationToken cancellation)
    {
        var capacity = expectedLength is > 0 ? (int)Math.Min(expectedLength.Value, MaxInitialCapacity) : 0;
        m_Body = new MemoryStream(capacity);
        m_Data = null;
        m_Text = null;
        return ValueTask.CompletedTask;
    }

    protected internal override ValueTask ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation)
    {
        m_Body.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    protected internal override void Finish(bool succeeded)
    {
    }
}
