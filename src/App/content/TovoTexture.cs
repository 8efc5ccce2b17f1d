public class TovoTexture : ICachable, IDeletable
{
    public int id;
    public int visual_asset_id;
    public string name = "";
    public string url = "";
    public string updated_at = "";

    /// <summary>A texture without a URL has nothing to fetch, so it counts as cached.</summary>
    public bool isCached(IContentCache cache) => url.Length == 0 || cache.FileExists(cache.ToLocalFile(url));

    public void Delete(IContentCache cache)
    {
        if (url.Length > 0)
        {
            cache.DeleteFile(cache.ToLocalFile(url));
        }
    }
}
