/*
 * Runs the builder into a temp folder and compares the result with the pack in the repository,
 * first by file names and then by bytes. A second test generates two towns in memory to show that
 * the seed matters.
 */
using System.Text.Json.Nodes;

namespace CityWalk.ContentPackBuilder.Tests;

/// <summary>
/// The committed demo pack is exactly what the builder makes: a builder change without a rebuild,
/// or anything nondeterministic in the generator, shows up here.
/// </summary>
public sealed class RebuildTests : IDisposable
{
    /// <summary>
    /// Only a path; the builder makes the folder, and the random part keeps parallel runs apart.
    /// </summary>
    private readonly string _output = Path.Combine(Path.GetTempPath(), "citywalk-pack-" + Guid.NewGuid().ToString("N"));

    private static string Committed()
    {
        // Climbs from the test binaries until a folder holds the solution file, so the depth of
        // the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CityWalk.slnx"))) return Path.Combine(dir.FullName, "content", "demo");
        throw new DirectoryNotFoundException("repository root (CityWalk.slnx) not found");
    }

    [Fact]
    public void Rebuild_is_byte_identical_to_the_committed_pack()
    {
        var committed = Committed();
        var pack = Path.Combine(_output, "demo");
        Assert.Equal(0, BuilderCommand.Run(["--out", pack, "--reuse-media", committed]));

        var expected = Files(committed);
        var actual = Files(pack);
        // With the name lists equal, the loop below covers both packs and a missing or extra file
        // is reported here.
        Assert.Equal(expected, actual);
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(committed, "media-index.json")))!.AsObject();
        foreach (var file in expected)
        {
            var a = File.ReadAllBytes(Path.Combine(committed, file));
            var b = File.ReadAllBytes(Path.Combine(pack, file));
            Assert.True(a.AsSpan().SequenceEqual(b), $"{file} differs from the committed pack");
            // Files without an entry in the media index skip the hash check.
            if (index[file] is { } entry)
                Assert.Equal(entry["sha256"]!.GetValue<string>(), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(a)));
        }
    }

    [Fact]
    public void Another_seed_gives_another_town()
    {
        var a = Output.MapLayerWriter.Write(new Town.TownGenerator(1).Generate());
        var b = Output.MapLayerWriter.Write(new Town.TownGenerator(2).Generate());
        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// Forward slashes make the paths match the index keys, and ordinal sorting removes the file
    /// system's own order.
    /// </summary>
    private static List<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        // The seed test writes nothing, so the folder may not exist.
        if (Directory.Exists(_output)) Directory.Delete(_output, recursive: true);
    }
}
