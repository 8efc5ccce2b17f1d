using System.IO.Compression;
using System.Text;
using System.Text.Json;
using CityWalk.Engine.Media;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Assets.Bundles;

/// <summary>
/// An opened asset bundle: a zip holding "bundle.json" (format, name, asset list) and the asset
/// files. Opening checks the whole index, so a broken or hostile bundle fails at once with an
/// <see cref="InvalidDataException"/>: every entry path must stay inside the bundle (no "..", no
/// rooted or drive paths, no backslashes) and every listed file must exist. Assets are read on
/// demand; nothing in a bundle is ever executed.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    public const string IndexEntry = "bundle.json";
    public const int SupportedFormat = 1;

    // One asset is read into memory whole; a header claiming more is a broken or hostile bundle.
    private const long MaxAssetBytes = 1L << 30;

    private readonly object m_Lock = new();
    private readonly ZipArchive m_Archive;
    private readonly Dictionary<string, BundleAsset> m_ByName;
    private readonly List<object> m_LoadedObjects = [];
    private bool m_Unloaded;

    private AssetBundle(ZipArchive archive, string name, IReadOnlyList<BundleAsset> assets, string? path)
    {
        m_Archive = archive;
        this.name = name;
        this.assets = assets;
        this.path = path;
        m_ByName = new Dictionary<string, BundleAsset>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            m_ByName.TryAdd(asset.name, asset);
        }
    }

    /// <summary>The bundle's own name (lower case, from its index).</summary>
    public string name { get; }

    public IReadOnlyList<BundleAsset> assets { get; }

    /// <summary>The file it was opened from; null for a bundle opened from bytes.</summary>
    public string? path { get; }

    public bool isUnloaded => m_Unloaded;

    public static AssetBundle LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Open(stream, Path.GetFullPath(path));
    }

    public static AssetBundle LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(new MemoryStream(bytes, writable: false), null);
    }

    public string[] GetAllAssetNames() => [.. assets.Select(asset => asset.name)];

    public bool Contains(string assetName) => m_ByName.ContainsKey(assetName);

    public BundleAsset? GetAsset(string assetName) => m_ByName.GetValueOrDefault(assetName);

    /// <summary>The first asset with this tag (the app looks models up by the tag "Instantiate").</summary>
    public BundleAsset? FindByTag(string tag) => assets.FirstOrDefault(asset => asset.tag == tag);

    public byte[] LoadAssetBytes(string assetName)
    {
        var asset = Require(assetName);
        lock (m_Lock)
        {
            ThrowIfUnloaded();
            return ReadEntry(m_Archive.GetEntry(asset.file)!, asset.file);
        }
    }

    /// <summary>The asset as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string LoadAssetText(string assetName) => DecodeText(LoadAssetBytes(assetName));

    /// <summary>The asset decoded as a texture; it is released by <see cref="Unload"/>(true).</summary>
    public Texture2D LoadTexture(string assetName)
    {
        var texture = Texture2D.FromBytes(LoadAssetBytes(assetName));
        texture.name = assetName;
        Track(texture);
        return texture;
    }

    /// <summary>
    /// Reads every asset on the thread pool and completes on the main thread: textures decoded
    /// into <see cref="Texture2D"/>, scene, text and manifest assets as text, the rest as bytes.
    /// </summary>
    public AssetBundleRequest LoadAllAssetsAsync(MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ThrowIfUnloaded();
        var request = new AssetBundleRequest();
        _ = Task.Run(() =>
        {
            object[]? loaded = null;
            string? error = null;
            try
            {
                loaded = [.. assets.Select(LoadObject)];
            }
            catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
            {
                error = e.Message;
            }
            queue.Post(() => request.Finish(loaded ?? [], error));
        });
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the textures it produced
    /// are released too; without, they stay usable. Loading from an unloaded bundle throws.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (m_Lock)
        {
            if (m_Unloaded)
            {
                return;
            }
            m_Unloaded = true;
            m_Archive.Dispose();
            if (unloadAllLoadedObjects)
            {
                foreach (var loaded in m_LoadedObjects.OfType<IDisposable>())
                {
                    loaded.Dispose();
                }
            }
            m_LoadedObjects.Clear();
        }
    }

    public void Dispose() => Unload(false);

    private static AssetBundle Open(Stream stream, string? path)
    {
        var where = path ?? "the bundle bytes";
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException($"{where} is not an asset bundle (not a zip file): {e.Message}", e);
        }
        try
        {
            var (name, assets) = ReadIndex(archive, where);
            return new AssetBundle(archive, name, assets, path);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    private static (string name, IReadOnlyList<BundleAsset> assets) ReadIndex(ZipArchive archive, string where)
    {
        foreach (var entry in archive.Entries)
        {
            if (!BundlePaths.IsSafeEntryPath(entry.FullName))
            {
                throw new InvalidDataException($"{where} holds the entry '{entry.FullName}', whose path leaves the bundle.");
            }
        }
        var index = archive.GetEntry(IndexEntry)
            ?? throw new InvalidDataException($"{where} is not an asset bundle: it has no {IndexEntry}.");
        BundleIndex? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<BundleIndex>(DecodeText(ReadEntry(index, IndexEntry)), s_JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The {IndexEntry} of {where} is not valid: {e.Message}", e);
        }
        if (parsed is null || parsed.format != SupportedFormat || string.IsNullOrEmpty(parsed.name))
        {
            throw new InvalidDataException($"The {IndexEntry} of {where} is not a format {SupportedFormat} bundle index with a name.");
        }
        var assets = new List<BundleAsset>();
        foreach (var asset in parsed.assets ?? [])
        {
            if (string.IsNullOrEmpty(asset.name) || asset.file is null || !BundlePaths.IsSafeEntryPath(asset.file))
            {
                throw new InvalidDataException($"{where} lists the asset '{asset.name}' with the file '{asset.file}', which is not a path inside the bundle.");
            }
            if (!Enum.TryParse<BundleAssetKind>(asset.kind, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(asset.kind, out _))
            {
                throw new InvalidDataException($"{where} lists the asset '{asset.name}' with the unknown kind '{asset.kind}'.");
            }
            if (archive.GetEntry(asset.file) is null)
            {
                throw new InvalidDataException($"{where} lists the asset '{asset.name}', but its file '{asset.file}' is missing.");
            }
            assets.Add(new BundleAsset(asset.name, asset.tag ?? "", kind, asset.file));
        }
        return (parsed.name, assets);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string file)
    {
        if (entry.Length > MaxAssetBytes)
        {
            throw new InvalidDataException($"The bundle entry '{file}' is {entry.Length} bytes, more than an asset may be.");
        }
        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
        {
            throw new InvalidDataException($"The bundle entry '{file}' is longer than its header says.");
        }
        return bytes;
    }

    private object LoadObject(BundleAsset asset)
    {
        var bytes = LoadAssetBytes(asset.name);
        switch (asset.kind)
        {
            case BundleAssetKind.Texture:
                var texture = Texture2D.FromBytes(bytes);
                texture.name = asset.name;
                Track(texture);
                return texture;
            case BundleAssetKind.Scene or BundleAssetKind.Text or BundleAssetKind.Manifest:
                return DecodeText(bytes);
            default:
                return bytes;
        }
    }

    private void Track(object loaded)
    {
        lock (m_Lock)
        {
            m_LoadedObjects.Add(loaded);
        }
    }

    private BundleAsset Require(string assetName) =>
        m_ByName.GetValueOrDefault(assetName)
        ?? throw new KeyNotFoundException($"The bundle '{name}' has no asset named '{assetName}'; see {nameof(GetAllAssetNames)}.");

    private void ThrowIfUnloaded()
    {
        if (m_Unloaded)
        {
            throw new InvalidOperationException($"The bundle '{name}' was unloaded; load it again before reading assets.");
        }
    }

    private static string DecodeText(byte[] bytes)
    {
        var skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    private static readonly JsonSerializerOptions s_JsonOptions = new() { PropertyNameCaseInsensitive = false };

    private sealed class BundleIndex
    {
        public int format { get; set; }
        public string? name { get; set; }
        public List<IndexAsset>? assets { get; set; }
    }

    private sealed class IndexAsset
    {
        public string? name { get; set; }
        public string? tag { get; set; }
        public string? kind { get; set; }
        public string? file { get; set; }
    }
}
