/*
 * Builds a small shipped-data folder in a temporary place, so a test can choose its own bundles
 * and dependencies. Media and Scene collect bundles in memory and return the same object for
 * chaining, and WriteShipped then writes the bundles, the manifest and the two answers. Bundle
 * bytes are made once and kept, so the file, the manifest's hash and HashOf agree. Bundle names
 * must be unique, as BytesOf looks a bundle up with Single.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Media;
using Quillon.NetworkingToolkit.ApiManagement;

namespace CityWalk.App.Tests.Projects;

/// <summary>
/// A shipped-data folder made for a test: bundles in our format (scene bundles with a scene
/// description), their manifest and the two answers listing one project per scene bundle.
/// </summary>
public sealed class TestProjects
{
    /// <summary>
    /// LocalBundleFile spells out the last part of this value and the folder name below it as path
    /// segments, so they have to be changed together.
    /// </summary>
    public const string Bucket = "127.0.0.1:9/test-bucket";
    public const string Folder = "rel/";

    private readonly List<(string name, string[] dependencies, byte[] bytes)> m_Bundles = [];
    private readonly List<object> m_Projects = [];

    /// <summary>A bundle with one text asset and a small PNG named "⟨name⟩_picture".</summary>
    public TestProjects Media(string name, params string[] dependencies)
    {
        m_Bundles.Add((name, dependencies, Zip(name, [("notes", "text", "notes.txt", Encoding.UTF8.GetBytes("media of " + name)),
            (name + "_picture", "texture", "picture.png", Png())])));
        return this;
    }

    /// <summary>A scene bundle whose scene has a root "⟨name⟩_root" with the given components and one inactive child.</summary>
    public TestProjects Scene(string name, string[] dependencies, params object[] components)
    {
        // The member names of the anonymous objects become the JSON keys, so renaming one changes
        // the scene format. The components are typed as object, which makes the serializer write
        // each by its runtime type.
        var scene = new
        {
            name,
            objects = new object[]
            {
                new
                {
                    name = name + "_root", active = true, position = new[] { 1, 2, 3 }, rotation = new[] { 0, 0, 0, 1 }, scale = new[] { 1, 1, 1 },
                    components,
                    children = new object[] { new { name = "Child", active = false, components = Array.Empty<object>(), children = Array.Empty<object>() } },
                },
            },
        };
        m_Bundles.Add((name, dependencies, Zip(name, [(name, "scene", "scenes/scene.json", JsonSerializer.SerializeToUtf8Bytes(scene))])));
        // Ids count up from 1 in the order of the Scene calls, and scene_name equals the bundle
        // name. Media adds no project, so its bundles are reachable only as dependencies or by
        // name.
        m_Projects.Add(new
        {
            id = m_Projects.Count + 1, name = "Project " + name, scene_name = name, status = "published", cache = true,
            expansionfiles = Array.Empty<object>(),
        });
        return this;
    }

    public Hash128 HashOf(string name) => Hash128.Compute(BytesOf(name));

    public byte[] BytesOf(string name) => m_Bundles.Single(b => b.name == name).bytes;

    /// <summary>Writes the folder; <paramref name="leaveOut"/> bundles are listed in the manifest but not shipped.</summary>
    public string WriteShipped(string directory, params string[] leaveOut)
    {
        // Writing a file does not create its folder, so both levels are made first.
        Directory.CreateDirectory(Path.Combine(directory, "answers"));
        foreach (var (name, _, bytes) in m_Bundles.Where(b => !leaveOut.Contains(b.name)))
        {
            File.WriteAllBytes(Path.Combine(directory, name), bytes);
        }
        // The manifest is built from the full list, including the bundles left out above, with the
        // hash of their real bytes. A test can thus make the app find a bundle listed but absent
        // from the folder.
        var manifest = JsonSerializer.SerializeToUtf8Bytes(new
        {
            bundles = m_Bundles.Select(b => new { b.name, hash = Hash128.Compute(b.bytes).ToString(), b.dependencies }),
        });
        // The manifest is itself a bundle, stored under the platform's name beside the others.
        File.WriteAllBytes(Path.Combine(directory, ApiManager.PLATFORM), Zip("android", [("assetbundlemanifest", "manifest", "manifest.json", manifest)]));
        File.WriteAllText(Path.Combine(directory, ApiManager.SHIPPED_APP_ANSWER),
            JsonSerializer.Serialize(new { id = 7, name = "Test app", bucketname = Bucket, content = new { id = 1, folder = Folder } }));
        File.WriteAllText(Path.Combine(directory, ApiManager.SHIPPED_PROJECTS_ANSWER), JsonSerializer.Serialize(new { projects = m_Projects }));
        return directory;
    }

    /// <summary>Where the plain-file project manager keeps a bundle of this test app.</summary>
    public static string LocalBundleFile(string dataDirectory, string name) =>
        Path.Combine(dataDirectory, ShippedData.Identifier, "test-bucket", "rel", "Android", name);

    private static byte[] Png() => new Texture2D(2, 2, new Color32(200, 10, 10, 255)).EncodeToPNG();

    /// <summary>
    /// Packs the assets as zip entries and adds bundle.json, the index that ties each asset name
    /// and kind to its entry. Entries carry the time of creation, so packing the same content twice
    /// need not give the same bytes or hash.
    /// </summary>
    private static byte[] Zip(string name, (string asset, string kind, string file, byte[] bytes)[] assets)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to close
        // before the bytes are taken; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (_, _, file, bytes) in assets)
            {
                // In create mode only one entry can be open at a time, so each stream is closed at
                // the end of its turn in the loop.
                using var stream = zip.CreateEntry(file).Open();
                stream.Write(bytes);
            }
            using var index = zip.CreateEntry("bundle.json").Open();
            index.Write(JsonSerializer.SerializeToUtf8Bytes(new
            {
                format = 1,
                name,
                assets = assets.Select(a => new { name = a.asset, tag = "", kind = a.kind, file = a.file }),
            }));
        }
        return memory.ToArray();
    }
}
