using CityWalk.Engine.Net;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// Streams a body to disk for the download jobs. The body goes to a temporary name beside the
/// target and is moved into place only when it arrived whole with a success status, so an
/// interrupted, failed or killed transfer never leaves a file under the target name. Once the
/// file is in place, <c>stored</c> runs on the transfer's thread, before the request completes:
/// the store writes that record the download (each waits for its disk flush) stay off the main
/// thread and are done when the job sees the request finish. A failure there fails the request.
/// </summary>
public sealed class StoringFileHandler : DownloadHandler
{
    private readonly Action? m_Stored;
    private FileStream? m_Stream;
    private string? m_TemporaryPath;

    public StoringFileHandler(string path, Action? stored)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        m_Stored = stored;
    }

    /// <summary>Full path of the target file.</summary>
    public string path { get; }

    protected override WebRequestKind kind => WebRequestKind.File;

    protected override ValueTask BeginAsync(long? expectedLength, CancellationToken cancellation)
    {
        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        m_TemporaryPath = TemporaryDownloadFile.For(path);
        // Unbuffered: the transfer hands over chunks of up to 64 KiB already, and the stream's own
        // 64 KiB buffer per file (19 MB over a batch of 300 files) set off the garbage collections
        // whose pauses stalled the main thread mid-download.
        m_Stream = new FileStream(m_TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true);
        return ValueTask.CompletedTask;
    }

    protected override ValueTask ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellation) =>
        m_Stream!.WriteAsync(chunk, cancellation);

    protected override void Finish(bool succeeded)
    {
        var stream = m_Stream;
        var temporary = m_TemporaryPath;
        m_Stream = null;
        m_TemporaryPath = null;
        if (stream is null || temporary is null)
        {
            return;
        }
        if (!succeeded)
        {
            stream.Dispose();
            File.Delete(temporary);
            return;
        }
        try
        {
            // On disk before the rename, so a crash cannot leave a short file under the target name.
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            stream.Dispose();
            File.Delete(temporary);
            throw;
        }
        m_Stored?.Invoke();
    }
}
