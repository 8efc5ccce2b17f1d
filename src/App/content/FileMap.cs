/// <summary>
/// The media files of one operation: cache file → (URL, freshness stamp), unique by cache file
/// (the first entry wins), in the order they were added. A URL that is not an absolute http(s)
/// URL, or whose cache file the file cache refuses, is kept apart as unusable with the reason:
/// the download counts it as a failed file and the content check names it.
/// </summary>
internal sealed class FileMap
{
    private readonly IContentCache m_Cache;
    private readonly Dictionary<string, (Uri url, string stamp)> m_Entries = new(StringComparer.Ordinal);
    private readonly List<string> m_Order = new();
    private readonly Dictionary<string, string> m_Unusable = new(StringComparer.Ordinal);

    public FileMap(IContentCache cache) => m_Cache = cache;

    public int Count => m_Order.Count;

    public IEnumerable<(string localFile, Uri url, string stamp)> Entries =>
        m_Order.Select(file => (file, m_Entries[file].url, m_Entries[file].stamp));

    /// <summary>The URLs no file can be made for, with the reason, in the order they were added.</summary>
    public IReadOnlyCollection<KeyValuePair<string, string>> Unusable => m_Unusable;

    /// <summary>Counts <paramref name="url"/> as unusable for <paramref name="reason"/>, as <see cref="Add"/> does for a URL it cannot map.</summary>
    public void Refuse(string url, string reason) => m_Unusable.TryAdd(url, reason);

    /// <param name="stamp">The <c>updated_at</c> text of the record that owns the file; empty for none.</param>
    public void Add(string url, string stamp = "")
    {
        if (url.Length == 0)
        {
            return;
        }
        if (!RouteUris.TryCreate(url, out var uri))
        {
            m_Unusable.TryAdd(url, "it is not an absolute http(s) URL");
            return;
        }
        // The cache logs why it refuses a name (a path that would leave the cache folder, one too long).
        var localFile = m_Cache.ToLocalFile(uri.AbsoluteUri);
        if (localFile.Length == 0)
        {
            m_Unusable.TryAdd(url, "the file cache has no place for its name");
        }
        else if (m_Entries.TryAdd(localFile, (uri, stamp)))
        {
            m_Order.Add(localFile);
        }
    }
}
