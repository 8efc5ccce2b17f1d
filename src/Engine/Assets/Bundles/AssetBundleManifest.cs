using System.Text.Json;

namespace CityWalk.Engine.Assets.Bundles;

/// <summary>
/// The bundle manifest: every bundle's name, version hash and direct dependencies, read from the
/// asset "assetbundlemanifest" of a manifest bundle.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string AssetName = "assetbundlemanifest";

    private readonly Dictionary<string, Entry> m_Bundles;

    private AssetBundleManifest(Dictionary<string, Entry> bundles) => m_Bundles = bundles;

    /// <summary>Reads the manifest asset of <paramref name="bundle"/>; throws <see cref="InvalidDataException"/> when it has none or it is malformed.</summary>
    public static AssetBundleManifest FromBundle(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!bundle.Contains(AssetName))
        {
            throw new InvalidDataException($"The bundle '{bundle.name}' holds no asset named '{AssetName}'.");
        }
        return Parse(bundle.LoadAssetText(AssetName));
    }

    public static AssetBundleManifest Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        ManifestFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ManifestFile>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The bundle manifest is not valid JSON: {e.Message}", e);
        }
        var bundles = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var bundle in file?.bundles ?? [])
        {
            if (string.IsNullOrEmpty(bundle.name))
            {
                throw new InvalidDataException("The bundle manifest lists a bundle without a name.");
            }
            if (!Hash128.TryParse(bundle.hash, out var hash))
            {
                throw new InvalidDataException($"The bundle manifest gives '{bundle.name}' the hash '{bundle.hash}', which is not 32 hex digits.");
            }
            bundles[bundle.name] = new Entry(hash, [.. (bundle.dependencies ?? []).Where(name => !string.IsNullOrEmpty(name))]);
        }
        return new AssetBundleManifest(bundles);
    }

    public string[] GetAllAssetBundles() => [.. m_Bundles.Keys];

    /// <summary>The version hash of a bundle; the default (invalid) hash when the manifest does not list it.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) =>
        m_Bundles.TryGetValue(bundleName, out var entry) ? entry.hash : default;

    public string[] GetDirectDependencies(string bundleName) =>
        m_Bundles.TryGetValue(bundleName, out var entry) ? [.. entry.dependencies] : [];

    /// <summary>
    /// Every bundle that <paramref name="bundleName"/> needs, directly or through others, each once,
    /// nearest first; the bundle itself is never included, even in a dependency cycle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var pending = new Queue<string>(GetDirectDependencies(bundleName));
        while (pending.Count > 0)
        {
            var next = pending.Dequeue();
            if (!seen.Add(next))
            {
                continue;
            }
            result.Add(next);
            foreach (var dependency in GetDirectDependencies(next))
            {
                pending.Enqueue(dependency);
            }
        }
        return [.. result];
    }

    private sealed record Entry(Hash128 hash, IReadOnlyList<string> dependencies);

    private sealed class ManifestFile
    {
        public List<ManifestBundle>? bundles { get; set; }
    }

    private sealed class ManifestBundle
    {
        public string? name { get; set; }
        public string? hash { get; set; }
        public List<string>? dependencies { get; set; }
    }
}
