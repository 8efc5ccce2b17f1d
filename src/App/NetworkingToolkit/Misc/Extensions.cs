using System.Text;
using Quillon.NetworkingToolkit.DownloadManagement;

namespace Quillon.NetworkingToolkit.Misc;

public static class Extensions
{
    /// <summary>The longest file or folder name, in UTF-8 bytes, the device's file systems store.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>Lazily yields each element whose key was not yielded before; the first with a key wins.</summary>
    public static IEnumerable<T> DistinctBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> keySelector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keySelector);
        return Iterate();

        IEnumerable<T> Iterate()
        {
            var seen = new HashSet<TKey>();
            foreach (var element in source)
            {
                if (seen.Add(keySelector(element)))
                {
                    yield return element;
                }
            }
        }
    }

    /// <summary>
    /// The cache file of a URL: the data directory, a separator, the application identifier, then
    /// the URL's unescaped path. Host and query are not part of the name. The URL parser already
    /// resolves dot segments, raw or percent-encoded; what it leaves and could still climb once
    /// unescaped (".." behind an encoded slash, a backslash, a control character), a name longer
    /// than the file system stores, or a path that names no file, is refused: the refusal is logged and the answer is null, which
    /// the jobs count as a failed file.
    /// </summary>
    public static FileInfo? ToLocalFile(this Uri uri, DownloadEnvironment environment) =>
        uri.ToLocalPath(environment) is { } path ? new FileInfo(path) : null;

    /// <summary>The full path of <see cref="ToLocalFile(Uri, DownloadEnvironment)"/>, without a file object: null, logged, when the URL is refused.</summary>
    public static string? ToLocalPath(this Uri uri, DownloadEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var path = LocalFilePath(uri, environment.dataDirectory, environment.applicationIdentifier, out var reason);
        if (path is null)
        {
            environment.log.LogError($"Refused to map {uri} to a local file: {reason}");
        }
        return path;
    }

    /// <summary>
    /// The full path <see cref="ToLocalFile(Uri, DownloadEnvironment)"/> maps to, or null with the
    /// reason when the URL is refused.
    /// </summary>
    public static string? LocalFilePath(Uri? uri, string dataDirectory, string applicationIdentifier, out string reason)
    {
        if (uri is null || !uri.IsAbsoluteUri)
        {
            reason = "it is not an absolute URL";
            return null;
        }
        var unescaped = Uri.UnescapeDataString(uri.AbsolutePath);
        // Checked on spans: start-up maps every image of a large app, so this runs thousands of times.
        foreach (var letter in unescaped)
        {
            if (letter == '\\' || char.IsControl(letter))
            {
                reason = "its path holds a backslash or a control character";
                return null;
            }
        }
        foreach (var range in unescaped.AsSpan().Split('/'))
        {
            var segment = unescaped.AsSpan(range);
            // ':' is an ordinary letter on the device's file systems ("10:30.jpg", "File:Markt.jpg").
            if (segment is "." or ".." || Path.IsPathRooted(segment))
            {
                reason = $"its path segment '{segment}' could leave the data directory";
                return null;
            }
            if (Encoding.UTF8.GetByteCount(segment) > MaxNameBytes)
            {
                reason = $"its path segment '{segment}' is longer than the file system's {MaxNameBytes}-byte name limit";
                return null;
            }
        }
        if (unescaped.Length == 0 || unescaped[^1] == '/')
        {
            reason = "its path names no file";
            return null;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory)) + Path.DirectorySeparatorChar + applicationIdentifier;
        var relative = Path.DirectorySeparatorChar == '/' ? unescaped : unescaped.Replace('/', Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(root + relative);
        if (!DownloadEnvironment.IsInside(full, root))
        {
            reason = "its path leaves the data directory";
            return null;
        }
        reason = "";
        return full;
    }

    public static void DeleteIfExists(this FileInfo file)
    {
        ArgumentNullException.ThrowIfNull(file);
        file.Refresh();
        if (file.Exists)
        {
            file.Delete();
        }
    }
}
