/*
 * Checks opening bundles from files and from memory, reading their assets at once or through the
 * frame loop, unloading them, and refusing malformed ones. StatueBundle supplies a valid bundle
 * with a model, a texture and a text; BundleBuilder also makes the broken ones. Each test case has
 * its own folder, created in the constructor and deleted in Dispose.
 */
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The GUID gives every test instance a different folder, so tests running at the same time do
    /// not delete each other's files.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "citywalk-bundles-" + Guid.NewGuid().ToString("N"));

    public AssetBundleTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    private static byte[] Png()
    {
        // Width and height differ, so swapped dimensions would show, and the single known colour
        // lets a test check any decoded pixel.
        var texture = new Texture2D(3, 2, new Color32(10, 20, 30, 255));
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// The order of the entries matters: tests compare the name list in this order and index
    /// allAssets by it. The text starts with a byte order mark, which readers must drop, since the
    /// expected text is just "hallo wereld".
    /// </summary>
    private static byte[] StatueBundle() => BundleBuilder.Build("statue",
        new BundleBuilder.Entry("PrefabParent", "Instantiate", "model", "assets/statue.gltf", "{\"asset\":{\"version\":\"2.0\"}}"u8.ToArray()),
        new BundleBuilder.Entry("statue_texture", "", "texture", "assets/statue.png", Png()),
        BundleBuilder.Text("notes", "\uFEFFhallo wereld"));

    [Fact]
    public void OpensFromFileAndBytesWithItsAssetList()
    {
        var path = Path.Combine(m_Dir, "statue");
        File.WriteAllBytes(path, StatueBundle());

        using var fromFile = AssetBundle.LoadFromFile(path);
        using var fromBytes = AssetBundle.LoadFromMemory(StatueBundle());

        foreach (var bundle in new[] { fromFile, fromBytes })
        {
            Assert.Equal("statue", bundle.name);
            Assert.Equal(["PrefabParent", "statue_texture", "notes"], bundle.GetAllAssetNames());
            // The tag lookup must return the whole index entry, with the kind "model" turned into
            // its enum value and the path kept as written.
            Assert.Equal(new BundleAsset("PrefabParent", "Instantiate", BundleAssetKind.Model, "assets/statue.gltf"), bundle.FindByTag("Instantiate"));
            Assert.Equal("hallo wereld", bundle.LoadAssetText("notes"));
            var texture = bundle.LoadTexture("statue_texture");
            Assert.Equal((3, 2), (texture.width, texture.height));
            Assert.Equal(new Color32(10, 20, 30, 255), texture.GetPixel(1, 1));
        }
        Assert.Equal(Path.GetFullPath(path), fromFile.path);
        // An unknown asset name throws instead of returning null or an empty array.
        Assert.Throws<KeyNotFoundException>(() => fromFile.LoadAssetBytes("nothing"));
    }

    [Fact]
    public void LoadAllAssetsAsyncCompletesInTheFrameLoopWithDecodedAssets()
    {
        var host = new HeadlessHost();
        using var bundle = AssetBundle.LoadFromMemory(StatueBundle());

        var request = bundle.LoadAllAssetsAsync(host.Engine.MainThreadQueue);
        Assert.False(request.isDone);
        // The load finishes by putting work on the main-thread queue, so the test waits until
        // something is pending before it steps. Stepping earlier could find an empty queue and
        // leave the request unfinished; the time limit turns a stuck load into a failure.
        Assert.True(SpinWait.SpinUntil(() => host.Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromSeconds(20)));
        host.Step();

        Assert.True(request.isDone);
        Assert.Null(request.error);
        // The model stays as raw bytes, while the texture is decoded and the text becomes a
        // string. The results follow the order of the bundle's asset list.
        Assert.IsType<byte[]>(request.allAssets[0]);
        Assert.IsType<Texture2D>(request.allAssets[1]);
        Assert.Equal("hallo wereld", request.allAssets[2]);
    }

    [Fact]
    public void UnloadReleasesLoadedTexturesOnlyWhenAsked()
    {
        // The two bundles have no using statement because unloading is what is tested:
        // Unload(false) leaves loaded textures to their holder, Unload(true) destroys them.
        var keep = AssetBundle.LoadFromMemory(StatueBundle());
        var kept = keep.LoadTexture("statue_texture");
        keep.Unload(false);
        var release = AssetBundle.LoadFromMemory(StatueBundle());
        var released = release.LoadTexture("statue_texture");
        release.Unload(true);

        Assert.False(kept.IsDestroyed);
        Assert.True(released.IsDestroyed);
        Assert.True(keep.isUnloaded);
        // Even Unload(false) closes the bundle itself, so later reads must fail with a message
        // that says why.
        var error = Assert.Throws<InvalidOperationException>(() => keep.LoadAssetText("notes"));
        Assert.Contains("unloaded", error.Message);
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("assets/../../evil.txt")]
    [InlineData("/etc/evil.txt")]
    [InlineData("assets\\..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("assets/./evil.txt")]
    public void EntryPathsThatLeaveTheBundleAreRefused(string entry)
    {
        // The path can enter in two ways: here the index lists it and the zip holds it.
        var listed = BundleBuilder.Raw(new Dictionary<string, byte[]>
        {
            ["bundle.json"] = BundleBuilder.Index("bad", [new BundleBuilder.Entry("evil", "", "text", entry, [])]),
            [entry] = "x"u8.ToArray(),
        });
        // Here only the zip holds the path and the index is empty, so checking the listed assets
        // alone would miss it.
        var unlisted = BundleBuilder.Raw(new Dictionary<string, byte[]>
        {
            ["bundle.json"] = BundleBuilder.Index("bad", []),
            [entry] = "x"u8.ToArray(),
        });

        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(listed));
        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(unlisted));
        Assert.Contains(entry, error.Message);
    }

    /// <summary>
    /// Each row pairs a label with the bytes to open. Format 2 differs from the 1 that the builder
    /// writes by default, and the kind "5" matters because .NET enum parsing accepts numeric text,
    /// so a plain parse would let it through.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenBundles => new()
    {
        { "not a zip", "just text"u8.ToArray() },
        { "no index", BundleBuilder.Raw(new Dictionary<string, byte[]> { ["assets/a.txt"] = [1] }) },
        { "index not JSON", BundleBuilder.Raw(new Dictionary<string, byte[]> { ["bundle.json"] = "{"u8.ToArray() }) },
        { "other format", BundleBuilder.Raw(new Dictionary<string, byte[]> { ["bundle.json"] = BundleBuilder.Index("x", [], format: 2) }) },
        { "unknown kind", BundleBuilder.Build("x", BundleBuilder.Text("a", "a", kind: "script")) },
        { "numeric kind", BundleBuilder.Build("x", BundleBuilder.Text("a", "a", kind: "5")) },
        {
            "listed file missing", BundleBuilder.Raw(new Dictionary<string, byte[]>
            {
                ["bundle.json"] = BundleBuilder.Index("x", [BundleBuilder.Text("a", "a")]),
            })
        },
    };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void BrokenBundlesFailWithInvalidData(string name, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bytes));
        // The label is passed as the assertion's message, so a failure tells which row had an
        // empty error text.
        Assert.True(error.Message.Length > 0, name);
    }
}
