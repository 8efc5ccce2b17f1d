using Quillon.NetworkingToolkit.DownloadManagement;
using CityWalk.Platform.Json;

/// <summary>An image record; only <see cref="url"/>, <see cref="created_at"/> and <see cref="updated_at"/> are interpreted.</summary>
public class TovoImage : ICachable, IDeletable
{
    public int id;
    public string name = "";
    public string url = "";
    public int app_id;
    public string created_at = "";
    public string updated_at = "";
    public int created_by;
    public string last_updated_by = "";
    public string tag = "";
    [DeviceOnly] public string? location;

    /// <summary>The cache file of <see cref="url"/>, or null when the image has no URL.</summary>
    public string? getFileLocation(IContentCache cache) => url.Length == 0 ? null : cache.ToLocalFile(url);

    /// <summary>
    /// Cached when the file exists and was downloaded no earlier than the image's last change. A
    /// stamp or download time that cannot be read as a date leaves the file counted as cached, so an
    /// odd stamp never forces a download at every check.
    /// </summary>
    public bool isCached(IContentCache cache)
    {
        if (url.Length == 0)
        {
            return true;
        }
        var file = cache.ToLocalFile(url);
        if (!cache.FileExists(file))
        {
            return false;
        }
        var downloaded = cache.GetStoredText(file);
        if (downloaded.Length == 0)
        {
            return true;
        }
        var stamp = updated_at.Length > 0 ? updated_at : created_at;
        var downloadedUtc = DownloadStamp.ParseStored(downloaded, DateTimeKind.Local);
        if (downloadedUtc == DateTime.MinValue || !DownloadStamp.TryParseRecord(stamp, out var changedUtc))
        {
            return true;
        }
        return changedUtc <= downloadedUtc;
    }

    public void Delete(IContentCache cache)
    {
        if (url.Length > 0)
        {
            cache.DeleteFile(cache.ToLocalFile(url));
        }
    }
}
