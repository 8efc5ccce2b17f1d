/*
 * Holds one point of interest of a route: its content, its AR records and whether it was found on
 * the current walk. RouteObject rebuilds it from stored answers, calls fromARHolder when has_ar is
 * set, and only then isCached, which needs the visual asset to check the AR files. isCached and
 * Delete apply matching conditions to the same files, and RouteMedia lists those files for
 * download, so a new kind of file belongs in all three.
 */
using CityWalk.Engine.Events;
using CityWalk.Platform.Json;

/// <summary>A point of interest of a route.</summary>
public class Routepoi : ICachable, IDeletable
{
    [DeviceOnly] public bool wasFound;

    /// <summary>Raised when the POI is marked found on this walk; made with each POI.</summary>
    [DeviceOnly] public readonly EngineEvent found = new();

    [DeviceOnly] public Trackable? trackable;
    [DeviceOnly] public VisualAsset? visualAsset;

    public int id;
    public double latitude;
    public double longitude;
    public string name = "";
    public int number;
    public string info_text = "";
    public bool has_ar;
    public TovoImage image = new();
    public TovoImage treasure_image = new();
    public TovoImage treasure_inactive_image = new();
    public bool has_audio;
    public bool is_treasure_final;
    public string audio_url = "";
    public string treasure_video_url = "";
    public string updated_at = "";
    [DeviceOnly] public string? videoLocation;

    /// <summary>
    /// The flag is set first, so handlers of found already read it as true. Passing false, as
    /// RouteObject.Reset does, raises nothing; passing true twice raises the event twice.
    /// </summary>
    public void SetFound(bool f)
    {
        wasFound = f;
        if (f)
        {
            found.Invoke();
        }
    }

    public void SetTrackable(Trackable t) => trackable = t;

    public void SetVisualAsset(VisualAsset v) => visualAsset = v;

    /// <summary>The cache file of the treasure video, or null when the POI has none.</summary>
    public string? getVideoLocation(IContentCache cache) =>
        treasure_video_url.Length == 0 ? null : cache.ToLocalFile(treasure_video_url);

    public void setVideoLocation(string? f) => videoLocation = f;

    /// <summary>Takes the first trackable and visual asset of the POI's AR answer.</summary>
    public void fromARHolder(ARHolder h)
    {
        if (h.trackable.Count > 0)
        {
            trackable = h.trackable[0];
        }
        if (h.visual_asset.Count > 0)
        {
            visualAsset = h.visual_asset[0];
        }
        // Comes after the asset is taken, so the textures land on the new one; an empty list keeps
        // the textures already there.
        if (h.textures.Count > 0 && visualAsset is not null)
        {
            visualAsset.textures = h.textures;
        }
    }

    public bool isCached(IContentCache cache)
    {
        // A POI with has_ar but no visual asset passes this check.
        if (has_ar && visualAsset is not null && !visualAsset.isCached(cache))
        {
            return false;
        }
        if (!image.isCached(cache))
        {
            return false;
        }
        // With has_audio set but an empty URL there is no file to look for, so audio does not
        // block the result.
        if (has_audio && audio_url.Length > 0 && !cache.FileExists(cache.ToLocalFile(audio_url)))
        {
            return false;
        }
        if (treasure_video_url.Length > 0 && !cache.FileExists(cache.ToLocalFile(treasure_video_url)))
        {
            return false;
        }
        return treasure_image.isCached(cache) && treasure_inactive_image.isCached(cache);
    }

    public void Delete(IContentCache cache)
    {
        if (has_ar)
        {
            visualAsset?.Delete(cache);
        }
        image.Delete(cache);
        if (has_audio && audio_url.Length > 0)
        {
            cache.DeleteFile(cache.ToLocalFile(audio_url));
        }
        if (treasure_video_url.Length > 0)
        {
            cache.DeleteFile(cache.ToLocalFile(treasure_video_url));
        }
        treasure_image.Delete(cache);
        treasure_inactive_image.Delete(cache);
    }
}
