using System.Collections;
using CityWalk.Engine.Net;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.Misc;

namespace Quillon.NetworkingToolkit.DownloadManagement.Jobs;

/// <summary>
/// Downloads files into local files. An entry is fetched when overwrite is on, its file is
/// missing, or it carries a stamp later than the stored time of its last download; otherwise it
/// is skipped. When any entry's size is unknown every fetched entry is measured with a HEAD,
/// else the known sizes are the job's byte count. A local file outside the data directory is
/// refused and counts as a failed file.
/// </summary>
public class StreamToStorageJob : Job
{
    private readonly Dictionary<WebRequest, FileInfo> m_RequestToFileMapping = [];
    private readonly Dictionary<WebRequest, string> m_SourceKeys = [];

    public StreamToStorageJob(DownloadManager manager, Dictionary<FileInfo, UriWrapper> files, bool overwrite,
        Action<Job, bool>? resultCallback, Action<Job, int>? progressCallback,
        Dictionary<string, string>? contentHeaders = null, Dictionary<string, string>? headHeaders = null)
        : base(manager, StreamDirection.DownStream, resultCallback, progressCallback)
    {
        ArgumentNullException.ThrowIfNull(files);
        var entries = new List<(FileInfo? file, UriWrapper source)>(files.Count);
        foreach (var (file, source) in files)
        {
            entries.Add((file, source));
        }
        Schedule(entries, overwrite, contentHeaders, headHeaders);
    }

    /// <summary>
    /// The same job for sources whose local files are their cache files
    /// (<see cref="Extensions.ToLocalFile(Uri, DownloadEnvironment)"/>); a source whose URL is
    /// refused there counts as a failed file (<see cref="Job.RefuseFile"/>).
    /// </summary>
    public StreamToStorageJob(DownloadManager manager, IEnumerable<UriWrapper> sources, bool overwrite,
        Action<Job, bool>? resultCallback, Action<Job, int>? progressCallback,
        Dictionary<string, string>? contentHeaders = null, Dictionary<string, string>? headHeaders = null)
        : base(manager, StreamDirection.DownStream, resultCallback, progressCallback)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var entries = new List<(FileInfo? file, UriWrapper source)>();
        foreach (var source in sources)
        {
            entries.Add((source.location.ToLocalFile(environment), source));
        }
        Schedule(entries, overwrite, contentHeaders, headHeaders);
    }

    public IReadOnlyDictionary<WebRequest, FileInfo> requestToFileMapping => m_RequestToFileMapping;

    // Plain loops rather than LINQ over the entries' tuples: generic code made for a value type is
    // compiled on its first call, and this runs in the frame of the tap that starts a download.
    private void Schedule(List<(FileInfo? file, UriWrapper source)> entries, bool overwrite,
        IReadOnlyDictionary<string, string>? contentHeaders, IReadOnlyDictionary<string, string>? headHeaders)
    {
        var measure = false;
        foreach (var entry in entries)
        {
            measure |= entry.source.byteSize <= 0;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, source) in entries)
        {
            // The first entry for a file (or, without one, for a source) wins.
            if (!seen.Add(file?.FullName ?? "\0" + source.location))
            {
                continue;
            }
            if (!source.location.IsAbsoluteUri)
            {
                RefuseFile(source.location.OriginalString, "it is not an absolute URL");
                continue;
            }
            var sourceText = source.location.AbsoluteUri;
            if (file is null)
            {
                RefuseFile(sourceText, "the file cache has no place for its name");
                continue;
            }
            if (!environment.IsInsideDataDirectory(file))
            {
                RefuseFile($"{sourceText} to {file.FullName}", "it is outside the data directory");
                continue;
            }
            if (!overwrite && !IsStale(file, source, sourceText))
            {
                continue;
            }
            var request = CreateGet(sourceText);
            AddHeaders(request, contentHeaders);
            if (measure)
            {
                m_HeadRequests.Add(CreateHead(sourceText, headHeaders, request));
            }
            else
            {
                AppendByteCount(source.byteSize);
            }
            m_RequestToFileMapping[request] = file;
            m_SourceKeys[request] = sourceText;
            m_ContentRequests.Add(request);
        }
    }

    private bool IsStale(FileInfo file, UriWrapper source, string sourceText)
    {
        file.Refresh();
        if (!file.Exists)
        {
            return true;
        }
        var stored = DownloadStamp.ParseStored(environment.preferences.GetString(sourceText), DateTimeKind.Utc);
        return source.last_updated != DateTime.MinValue && stored < source.last_updated;
    }

    public override void dispathContent()
    {
        foreach (var request in m_ContentRequests.ToArray())
        {
            m_Manager.StartCoroutine(Fetch(request, m_RequestToFileMapping[request], m_SourceKeys[request]));
        }
    }

    private IEnumerator Fetch(WebRequest request, FileInfo file, string sourceText)
    {
        var ok = false;
        var preferences = environment.preferences;
        yield return streamToStorage(file, request, result => ok = result, accumulateProgress,
            () => preferences.SetString(sourceText, DownloadStamp.Now()));
        completedHandler(request, ok);
    }
}
