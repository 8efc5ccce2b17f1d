/// <summary>
/// Pairs a tutorial's text with an optional image; only the image is looked up in the cache or
/// deleted from it.
/// </summary>
public class Tutorial : ICachable, IDeletable
{
    public string text = "";
    public string image = "";
    public string updated_at = "";

    public bool isCached(IContentCache cache)
    {
        // With no image there is no file to wait for, so the tutorial counts as cached.
        if (image.Length == 0 || cache.FileExists(cache.ToLocalFile(image)))
        {
            return true;
        }
        cache.LogWarning(image + " doesn't exist");
        return false;
    }

    public void Delete(IContentCache cache)
    {
        if (image.Length > 0)
        {
            cache.DeleteFile(cache.ToLocalFile(image));
        }
    }
}
