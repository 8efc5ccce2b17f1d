/*
 * Builds zip bundles and manifest JSON in memory. Build derives the index from its entries and
 * passes it with their contents to Raw, which writes the archive; a test that needs an
 * inconsistent bundle calls Index and Raw itself. Nothing here validates names, kinds or paths.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace CityWalk.Engine.Tests.Bundles;

/// <summary>Writes bundles in our zip format for tests, including deliberately broken ones.</summary>
public static class BundleBuilder
{
    public sealed record Entry(string name, string tag, string kind, string file, byte[] bytes);

    public static Entry Text(string name, string text, string kind = "text", string tag = "") =>
        new(name, tag, kind, $"assets/{name}.txt", Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Two assets with the same file path throw here, since the dictionary refuses duplicate keys.
    /// </summary>
    public static byte[] Build(string bundleName, params Entry[] assets) =>
        Raw(new Dictionary<string, byte[]>(assets.Select(a => KeyValuePair.Create(a.file, a.bytes)))
        {
            ["bundle.json"] = Index(bundleName, assets),
        });

    /// <summary>
    /// Only the file paths go into the index, not the bytes, so an index can list a file that the
    /// zip lacks.
    /// </summary>
    public static byte[] Index(string bundleName, IEnumerable<Entry> assets, int format = 1) =>
        JsonSerializer.SerializeToUtf8Bytes(new
        {
            format,
            name = bundleName,
            assets = assets.Select(a => new { a.name, a.tag, a.kind, a.file }),
        });

    /// <summary>A zip of exactly these entries, names as given.</summary>
    public static byte[] Raw(IReadOnlyDictionary<string, byte[]> entries)
    {
        using var memory = new MemoryStream();
        // ZipArchive writes its central directory when disposed, so this block must end before
        // ToArray is called.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                // In create mode only one entry can be open at a time, so each stream is closed
                // before the next entry is made.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    public static string Manifest(params (string name, string hash, string[] dependencies)[] bundles) =>
        JsonSerializer.Serialize(new { bundles = bundles.Select(b => new { b.name, b.hash, b.dependencies }) });
}
