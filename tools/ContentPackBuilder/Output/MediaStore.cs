using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace CityWalk.ContentPackBuilder.Output;

/// <summary>
/// Writes the pack's files and keeps media-index.json: for every file, a key naming the recipe
/// that made it and its SHA-256. Media made by outside tools (espeak-ng, ffmpeg) whose recipe is
/// unchanged are copied from a previous pack instead of being made again, so a rebuild needs
/// those tools only for new or changed media and stays byte-identical across tool versions.
/// </summary>
public sealed class MediaStore
{
    public const string IndexFile = "media-index.json";

    private readonly string _root;
    private readonly string? _reuseRoot;
    private readonly Dictionary<string, (string Key, string Sha256)> _previous = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, (string Key, string Sha256)> _written = new(StringComparer.Ordinal);

    public MediaStore(string root, string? reuseRoot)
    {
        _root = root;
        _reuseRoot = reuseRoot;
        var index = reuseRoot == null ? null : Path.Combine(reuseRoot, IndexFile);
        if (index == null || !File.Exists(index)) return;
        var node = JsonNode.Parse(File.ReadAllText(index))!.AsObject();
        foreach (var (path, value) in node)
            _previous[path] = (value!["key"]!.GetValue<string>(), value["sha256"]!.GetValue<string>());
    }

    public int Reused { get; private set; }
    public int Made { get; private set; }
    public long TotalBytes { get; private set; }

    /// <summary>Writes a file that the builder makes itself (deterministic in-process).</summary>
    public string Write(string relativePath, byte[] bytes, string key = "")
    {
        var full = Full(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        Record(relativePath, key, bytes);
        return relativePath;
    }

    /// <summary>
    /// Writes a file made by an outside tool: reused from the previous pack when its recipe key and
    /// hash match, otherwise made by <paramref name="make"/>.
    /// </summary>
    public string WriteExternal(string relativePath, string key, Func<byte[]> make)
    {
        if (_reuseRoot != null && _previous.TryGetValue(relativePath, out var previous) && previous.Key == key)
        {
            var old = Path.Combine(_reuseRoot, relativePath);
            if (File.Exists(old))
            {
                var bytes = File.ReadAllBytes(old);
                if (Sha256(bytes) == previous.Sha256)
                {
                    Reused++;
                    return Write(relativePath, bytes, key);
                }
            }
        }
        Made++;
        return Write(relativePath, make(), key);
    }

    /// <summary>A file written earlier in this build.</summary>
    public byte[] Read(string relativePath) => File.ReadAllBytes(Full(relativePath));

    public void WriteIndex()
    {
        var index = new JsonObject();
        foreach (var (path, (key, sha)) in _written)
            if (path != IndexFile) index[path] = new JsonObject { ["key"] = key, ["sha256"] = sha };
        var bytes = PackJson.Serialize(index);
        File.WriteAllBytes(Full(IndexFile), bytes);
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private void Record(string relativePath, string key, byte[] bytes)
    {
        if (_written.ContainsKey(relativePath)) throw new InvalidOperationException($"{relativePath} is written twice");
        _written[relativePath] = (key, Sha256(bytes));
        TotalBytes += bytes.Length;
    }

    private string Full(string relativePath)
    {
        if (relativePath.Contains("..", StringComparison.Ordinal) || relativePath.StartsWith('/'))
            throw new ArgumentException($"Pack paths stay inside the pack: {relativePath}", nameof(relativePath));
        return Path.Combine(_root, relativePath);
    }
}
