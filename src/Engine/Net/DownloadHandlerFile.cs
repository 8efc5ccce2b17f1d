namespace CityWalk.Engine.Net;

/// <summary>
/// Streams the body straight to disk. It writes to a temporary name beside the target and moves
/// the file into place only when the whole body arrived with a success status, so no partial or
/// error body ever appears under the target name; a failed transfer leaves the target as it was.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private const int BufferSize = 64 * 1024;

    private FileStream? m_Stream;
    private string? m_TemporaryPath;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Full path of the target file.</summary>
    public string path { get; }

    protected internal override WebRequestKind kind => WebRequestKind.File;

    protected internal override ValueTask BeginAsync(long? expectedLength, CancellationToken cancellation)
    {
        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        m_TemporaryPath = TemporaryDownloadFile.For(path);
        m_Stream = new FileStream(m_TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None,
            BufferSize, useAsync: true);
        return ValueTask.CompletedTask;
    }

    protected internal override ValueTask ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation) =>
        m_Stream!.WriteAsync(chunk, cancellation);

    protected internal override void Finish(bool succeeded)
    {
        var stream = m_Stream;
        var temporary = m_TemporaryPath;
        m_Stream = null;
        m_TemporaryPath = null;
        if (stream is null || temporary is null)
        {
            return;
        }
        try
        {
            if (succeeded)
            {
                // On disk before the rename, so a crash cannot leave an empty file under the target name.
                stream.Flush(flushToDisk: true);
                stream.Dispose();
                File.Move(temporary, path, overwrite: true);
                return;
            }
        }
        catch
        {
            stream.Dispose();
            File.Delete(temporary);
            throw;
        }
        stream.Dispose();
        File.Delete(temporary);
    }
}
