using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace CityWalk.ContentPackBuilder.Output;

/// <summary>
/// Writes asset bundles in our format (docs/bundle-format.md): a zip with bundle.json, entries
/// sorted by name and stamped 1980-01-01 so the same assets give the same bytes and hash.
/// </summary>
public sealed class BundleWriter(string name)
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(string Name, string Tag, string Kind, string File)> _assets = [];
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Name { get; } = name.ToLowerInvariant();

    public BundleWriter Asset(string assetName, string tag, string kind, string file, byte[] bytes)
    {
        if (file.Contains("..", StringComparison.Ordinal) || file.StartsWith('/')) throw new ArgumentException($"Bad bundle path {file}", nameof(file));
        _assets.Add((assetName, tag, kind, file));
        _files[file] = bytes;
        return this;
    }

    public byte[] Write()
    {
        var manifest = new JsonObject
        {
            ["format"] = 1,
            ["name"] = Name,
            ["assets"] = new JsonArray(_assets.Select(a => (JsonNode)new JsonObject
            {
                ["name"] = a.Name,
                ["tag"] = a.Tag,
                ["kind"] = a.Kind,
                ["file"] = a.File,
            }).ToArray()),
        };
        var entries = new SortedDictionary<string, byte[]>(_files, StringComparer.Ordinal) { ["bundle.json"] = PackJson.Serialize(manifest) };
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var output = entry.Open();
                output.Write(bytes);
            }
        }
        return stream.ToArray();
    }

    /// <summary>The bundle's 128-bit hash: the first 16 bytes of SHA-256 over its bytes, 32 lower-case hex digits.</summary>
    public static string Hash(byte[] bundle) => Convert.ToHexStringLower(SHA256.HashData(bundle)[..16]);
}
