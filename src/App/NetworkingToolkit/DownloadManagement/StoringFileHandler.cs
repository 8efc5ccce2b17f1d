using CityWalk.Engine.Net;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// Streams a body to disk for the download jobs. The body goes to a temporary name beside the
/// target; a transfer that is interrupted or fails, or whose status is not a success, leaves no
/// file. A body that arrived whole stays under its temporary name, closed but not yet flushed:
/// its job makes all its files durable together and moves them into place
/// (<see cref="DownloadedFiles"/>), so a killed transfer never leaves a file under the target name.
/// </summary>
public sealed class StoringFileHandler : DownloadHandler
{
    private FileStream? m_Stream;
    private string? m_TemporaryPath;
    private volatile string? m_CompletedTemporaryPath;

    public StoringFileHandler(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Full path of the target file.</summary>
    public string path { get; }

    /// <summary>Where the whole body lies once the transfer succeeded; null before that and after a failure.</summary>
    public string? completedTemporaryPath => m_CompletedTemporaryPath;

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
            // Closing hands the buffered tail to the file system: a full disk shows here, as a failed transfer.
            stream.Dispose();
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
        m_CompletedTemporaryPath = temporary;
    }
}
