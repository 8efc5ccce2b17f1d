namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// A job's files whose bodies arrived whole under their temporary names, stored together once the
/// job's transfers have ended: each is flushed to disk and then moved into place, many at once,
/// and the download times of all that made it are recorded in one store commit. Flushing a batch
/// together after the transfers costs a fraction of flushing each file as it arrives, and a stamp
/// is still never stored before its file is whole and on disk under its own name; a process killed
/// before the move leaves only temporary files, which the next start sweeps away. Filled on the
/// main thread, stored on one background thread.
/// </summary>
internal sealed class DownloadedFiles
{
    private readonly List<File> m_Files = [];

    /// <summary>A body under <paramref name="temporaryPath"/> for <paramref name="target"/>.</summary>
    /// <param name="source">Where it came from, for the log.</param>
    /// <param name="stamp">The store writes that record the file, made once it is in place.</param>
    public sealed record File(string temporaryPath, FileInfo target, string source, Action stamp);

    /// <summary>A file that could not be stored: neither it, an old file under its name, nor its stamps are left behind.</summary>
    public sealed record Failure(File file, Exception error);

    public int Count => m_Files.Count;

    public void Add(File file) => m_Files.Add(file);

    /// <summary>Flushes, moves and stamps every file; returns those that could not be stored.</summary>
    public List<Failure> Store(StoreWriter writer)
    {
        var errors = new Exception?[m_Files.Count];
        Parallel.For(0, m_Files.Count, i =>
        {
            var file = m_Files[i];
            try
            {
                using (var stream = new FileStream(file.temporaryPath, FileMode.Open, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    stream.Flush(flushToDisk: true);
                }
                System.IO.File.Move(file.temporaryPath, file.target.FullName, overwrite: true);
            }
            catch (Exception e)
            {
                // As after a failed transfer, no file is left: an old one would pass for the new.
                errors[i] = e;
                DeleteQuietly(file.temporaryPath);
                DeleteQuietly(file.target.FullName);
            }
        });
        var placed = Enumerable.Range(0, m_Files.Count).Where(i => errors[i] is null).ToList();
        var stampFailures = writer.WriteAllAndWait(placed.Select(i => m_Files[i].stamp).ToList());
        for (var n = 0; n < placed.Count; n++)
        {
            if (stampFailures[n] is { } failure)
            {
                // Unrecorded, the file could pass for a current one; removed, it is fetched again.
                errors[placed[n]] = failure;
                DeleteQuietly(m_Files[placed[n]].target.FullName);
            }
        }
        var failures = new List<Failure>();
        for (var i = 0; i < m_Files.Count; i++)
        {
            if (errors[i] is { } error)
            {
                failures.Add(new Failure(m_Files[i], error));
            }
        }
        return failures;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // At worst a temporary file is left, which the next start sweeps, or a file without its stamp.
        }
    }
}
