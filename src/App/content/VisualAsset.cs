/// <summary>
/// The content placed in AR for a POI: an asset bundle per platform for "3d_model", otherwise the
/// media file <see cref="content_url"/>.
/// </summary>
public class VisualAsset : ICachable, IDeletable
{
    public const string MODEL_TYPE = "3d_model";

    public int id;
    public string visual_asset_type = "";
    public string updated_at = "";
    public string audio_url = "";
    public bool loop_audio;
    public bool has_alpha;
    public double scale;
    public double position_y;
    public double rotation_x;
    public double rotation_y;
    public double rotation_z;
    public string content_url = "";
    public string unity_ios_manifest = "";
    public string unity_ios_content = "";
    public string unity_android_manifest = "";
    public string unity_android_content = "";
    public List<TovoTexture> textures = new();

    /// <summary>
    /// The comparison is exact and case-sensitive; any other type makes both the cache check and
    /// deletion ignore the bundle fields.
    /// </summary>
    public bool IsModel => visual_asset_type == MODEL_TYPE;

    /// <summary>The bundle URL and manifest hash for this platform.</summary>
    public (string content, string manifest) PlatformBundle(bool android) =>
        android ? (unity_android_content, unity_android_manifest) : (unity_ios_content, unity_ios_manifest);

    /// <summary>The bundle's name in the bundle cache: the last segment of its URL.</summary>
    public static string BundleName(string bundleUrl)
    {
        // For an absolute URL the path leaves out the query and fragment, so a suffix there does
        // not change the name. Text that does not parse as one is used whole.
        var path = Uri.TryCreate(bundleUrl, UriKind.Absolute, out var uri) ? uri.AbsolutePath : bundleUrl;
        var slash = path.LastIndexOf('/');
        // Unescaping comes after the split, so an escaped slash stays part of the name: "/a/b%2Fc"
        // gives "b/c", not "c". Without a slash the whole path is the name.
        return Uri.UnescapeDataString(slash < 0 ? path : path[(slash + 1)..]);
    }

    /// <summary>
    /// Checks bundle, textures, media file and audio in turn and stops at the first one missing. An
    /// empty URL means nothing to fetch, so an asset with no URLs at all counts as cached.
    /// </summary>
    public bool isCached(IContentCache cache)
    {
        if (IsModel)
        {
            var (content, manifest) = PlatformBundle(cache.UsesAndroidBundles);
            // Only the bundle for the running platform counts; a model without a URL for it skips
            // the bundle check and is judged by its other files.
            if (content.Length > 0)
            {
                var name = BundleName(content);
                if (!cache.IsBundleCached(name, manifest))
                {
                    // Logging depends on IsAndroid, while the choice of bundle depends on
                    // UsesAndroidBundles, so the two can differ.
                    if (cache.IsAndroid)
                    {
                        cache.LogInfo(name + " is not cached");
                    }
                    return false;
                }
                if (cache.IsAndroid)
                {
                    cache.LogInfo(name + " with manifest " + manifest + " is cached");
                }
            }
        }
        if (textures.Any(t => !t.isCached(cache)))
        {
            return false;
        }
        // This applies to models too: one that also has a content_url needs both the bundle and
        // this file.
        if (content_url.Length > 0 && !cache.FileExists(cache.ToLocalFile(content_url)))
        {
            return false;
        }
        return audio_url.Length == 0 || cache.FileExists(cache.ToLocalFile(audio_url));
    }

    /// <summary>
    /// Removes the same items isCached looks for, but only from the cache: the URLs and the texture
    /// list stay, so the asset can still be checked afterwards.
    /// </summary>
    public void Delete(IContentCache cache)
    {
        if (IsModel)
        {
            var (content, manifest) = PlatformBundle(cache.UsesAndroidBundles);
            if (content.Length > 0)
            {
                var name = BundleName(content);
                if (cache.IsBundleCached(name, manifest))
                {
                    cache.ClearBundle(name);
                }
            }
        }
        foreach (var texture in textures)
        {
            texture.Delete(cache);
        }
        if (content_url.Length > 0)
        {
            cache.DeleteFile(cache.ToLocalFile(content_url));
        }
        if (audio_url.Length > 0)
        {
            cache.DeleteFile(cache.ToLocalFile(audio_url));
        }
    }
}
