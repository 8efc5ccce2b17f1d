using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>
/// A loaded content pack (format in docs/content-pack.md): the records the services answer,
/// checked once at load, plus the folders of its files, bucket objects and map data.
/// </summary>
public sealed class ContentPack
{
    /// <summary>Top-level names that are service paths and so cannot be path-style bucket names.</summary>
    internal static readonly string[] ReservedNames = ["v2", "api", "files", "lines", "translations", "tiles"];

    internal ContentPack(string directory)
    {
        Directory = directory;
    }

    public string Directory { get; }

    public string FilesDirectory => Path.Combine(Directory, "files");

    public string BucketDirectory => Path.Combine(Directory, "bucket");

    /// <summary>The map layers file for the tile renderer, or null when the pack has none.</summary>
    public string? MapLayersPath { get; internal set; }

    public string DefaultLocale { get; internal set; } = "nl";

    public IReadOnlyList<string> Locales { get; internal set; } = [];

    /// <summary>The bundle identifiers of the pack's apps, in app id order.</summary>
    public IReadOnlyList<string> BundleIds => Apps.InOrder
        .Select(e => e.ByLocale[DefaultLocale]["app"]!["bundle_id"]!.GetValue<string>()).ToList();

    public IReadOnlyList<SeedAccount> Accounts { get; internal set; } = [];

    /// <summary>The buckets the pack holds objects for (folders under bucket/).</summary>
    public IReadOnlyList<string> BucketNames { get; internal set; } = [];

    internal RecordSet Apps { get; set; } = RecordSet.Empty(Shapes.AppHolder);
    internal RecordSet Themes { get; set; } = RecordSet.Empty(Shapes.Theme);
    internal RecordSet Routes { get; set; } = RecordSet.Empty(Shapes.RouteObject);
    internal RecordSet StartingPoints { get; set; } = RecordSet.Empty(Shapes.Startingpoint);
    internal RecordSet RoutePois { get; set; } = RecordSet.Empty(Shapes.RoutepoiHolder);
    internal RecordSet NavPoints { get; set; } = RecordSet.Empty(Shapes.Navpoint);
    internal RecordSet Ar { get; set; } = RecordSet.Empty(Shapes.ARHolder);
    internal RecordSet Retailers { get; set; } = RecordSet.Empty(Shapes.RetailerHolder);
    internal RecordSet AppPois { get; set; } = RecordSet.Empty(Shapes.AppPoisHolder);
    internal RecordSet Projects { get; set; } = RecordSet.Empty(Shapes.Project);

    /// <summary>Project-service app records by application identifier.</summary>
    internal IReadOnlyDictionary<string, JsonObject> ProjectApps { get; set; } = new Dictionary<string, JsonObject>();

    internal IReadOnlyDictionary<int, IReadOnlyList<(double Latitude, double Longitude)>> RouteLines { get; set; } =
        new Dictionary<int, IReadOnlyList<(double, double)>>();

    /// <summary>Translation files by their pack-relative path ("translations/1/nl.json").</summary>
    internal IReadOnlyDictionary<string, byte[]> Translations { get; set; } = new Dictionary<string, byte[]>();

    /// <summary>Loads and checks a pack; throws <see cref="ContentPackException"/> listing every problem.</summary>
    public static ContentPack Load(string directory) => new ContentPackLoader(Path.GetFullPath(directory)).Load();

    /// <summary>
    /// The full path of a pack folder: a relative path is looked for from the working folder, then
    /// in each folder above the executable (so "content/demo" is found from a build output folder).
    /// </summary>
    public static string Locate(string directory)
    {
        if (Path.IsPathRooted(directory) || System.IO.Directory.Exists(directory))
            return Path.GetFullPath(directory);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, directory);
            if (System.IO.Directory.Exists(candidate))
                return candidate;
        }
        return Path.GetFullPath(directory);
    }

    /// <summary>The locale to answer for a requested one: itself when the pack has it, else the default.</summary>
    public string ResolveLocale(string? requested)
    {
        var locale = (requested ?? "").Trim().ToLowerInvariant();
        return Locales.Contains(locale) ? locale : DefaultLocale;
    }
}
