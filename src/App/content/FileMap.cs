/// <summary>
/// The media files of one operation: cache file → (URL, freshness stamp), unique by cache file
/// (the first entry wins), in the order they were added. A URL that is not an absolute http(s)
/// URL, or whose cache file would lie outside the cache folder, is left out and logged.
/// </summary>
internal sealed class FileMap
{
    private readonly IContentCache m_Cache;
    private readonly Dictionary<string, (Uri url, string stamp)> m_Entries = new(StringComparer.Ordinal);
    private readonly List<string> m_Order = new();

    public FileMap(IContentCache cache) => m_Cache = cache;

    public int Count => m_Order.Count;

    public IEnumerable<(string localFile, Uri url, string stamp)> Entries =>
        m_Order.Select(file => (file, m_Entries[file].url, m_Entries[file].stamp));

    /// <param name="stamp">The <c>updated_at</c> text of the record that owns the file; empty for none.</param>
    public void Add(string url, string stamp = "")
    {
        if (url.Length == 0)
        {
            return;
        }
        if (!RouteUris.TryCreate(url, out var uri))
        {
            m_Cache.LogWarning("Skipped a file with an unusable URL: " + url);
            return;
        }
        // The cache refuses (and logs) a URL whose path would leave the cache folder.
        var localFile = m_Cache.ToLocalFile(uri.AbsoluteUri);
        if (localFile.Length > 0 && m_Entries.TryAdd(localFile, (uri, stamp)))
        {
            m_Order.Add(localFile);
        }
    }
}
