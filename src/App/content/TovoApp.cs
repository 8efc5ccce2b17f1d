/// <summary>The app record: themes, features, languages, tutorials, retailers and map settings.</summary>
public class TovoApp : ICachable
{
    public int id;
    public string bundle_id = "";
    public string zip_url = "";
    public List<Theme> themes = new();
    public int default_user;
    public float north_bound;
    public float east_bound;
    public float west_bound;
    public float south_bound;
    public string poi_marker = "";
    public List<OptionalFeature> optional_features = new();
    public List<AppLanguage> app_languages = new();
    public List<Tutorial> tutorials = new();
    public List<RetailerHolder> retailers = new();
    public string info_text = "";
    public int max_zoom;
    public int min_zoom;

    /// <summary>Whether a feature with exactly this slug is switched on; the list is scanned at each call.</summary>
    public bool HasFeature(string slug) => optional_features.Any(f => string.Equals(f.slug, slug, StringComparison.Ordinal));

    public bool isCached(IContentCache cache) =>
        (poi_marker.Length == 0 || cache.FileExists(cache.ToLocalFile(poi_marker)))
        && tutorials.All(t => t.image.Length == 0 || cache.FileExists(cache.ToLocalFile(t.image)));
}
