/*
 * Follows the demo scanner from an online start, through the download of its bundles and expansion
 * files, to the start of the project itself. Pre-fetching is on in all cases, so the files arrive
 * while the client starts. The manager in the rig decides the rest: rig.tovo opens bundles as
 * plain files from disk, while rig.toolkit takes them from the bundle cache. With
 * m_UserVerifiesBytes set, the toolkit manager also halts at a size question, and the client's
 * start goes on only after ConfirmCachedCallback(true).
 */
using CityWalk.App.Tests.Signing;
using CityWalk.Engine.UI;
using Quillon.NetworkingToolkit.ApiManagement;
using Quillon.NetworkingToolkit.DataAssets;

namespace CityWalk.App.Tests.Projects;

using TransitionType = Quillon.NetworkingToolkit.SceneManagement.TransitionType;

/// <summary>Projects fetched from the signed bucket, then started: the demo scanner end to end.</summary>
public class ProjectDownloadTests
{
    /// <summary>
    /// Names no shipped directory, so that a failed download is not covered up by shipped data.
    /// </summary>
    private static RigOptions Online(SignedBucket bucket, bool toolkit) => new()
    {
        projectService = bucket.host.ProjectServiceUrl,
        identity = bucket.Identity(),
        cacheOnStartup = true,
        toolkitManager = toolkit,
    };

    [Fact]
    public async Task The_scanner_downloaded_as_plain_files_opens_its_scene_from_disk_with_known_types_only()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, Online(bucket, toolkit: false)).StartAndSettle();
        var scanner = ApiManager.m_LoadedApplication!.projects.Single(p => p.scene_name == ShippedData.Identifier);
        // Stays null if the callback is never called, which Assert.True rejects just as it rejects
        // false.
        bool? loaded = null;

        rig.Run(rig.projects.StartProject(scanner, fromDisk: true, TransitionType.None, start: true, ok => loaded = ok), "the scanner's start");

        Assert.True(loaded);
        // The dependency is counted like the project's own bundle: one user each.
        Assert.Equal(new Dictionary<string, int> { ["scanner_media"] = 1, ["nl.citywalk.app"] = 1 }, rig.tovo!.m_BundleReferenceCount);
        var scene = rig.host.Engine.SceneManager.GetSceneByName(ShippedData.Identifier)!;
        Assert.Equal(["ARCamera", "ImageTarget_waag", "ImageTarget_kerk", "Canvas"], scene.GetRootGameObjects().Select(o => o.name));
        var canvas = scene.GetRootGameObjects()[3];
        Assert.NotNull(canvas.GetComponent<Canvas>());
        var exit = canvas.transform.GetChild(0).gameObject;
        Assert.NotNull(exit.GetComponent<Button>());
        Assert.Equal("Terug", exit.GetComponent<Text>()!.text);
        // Types that no part of the app has registered are left out, each with a line.
        Assert.All(new[] { "Camera", "ImageTarget", "VideoPlayer", "PrintMediaInterface" },
            type => Assert.True(rig.host.LogSink.Contains($"asks for the component type '{type}'"), type));
    }

    [Fact]
    public async Task The_toolkit_manager_asks_for_the_byte_total_and_then_starts_from_the_bundle_cache()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, Online(bucket, toolkit: true));
        // The question has to be switched on and listened to before Start. StartAndSettle is not
        // used here because the start stops halfway, waiting for the answer.
        rig.api.m_UserVerifiesBytes = true;
        var asked = new List<float>();
        rig.toolkit!.m_BytesNeeded = new FloatEvent();
        rig.toolkit.m_BytesNeeded.RegisterListener(asked.Add);
        rig.Start();

        rig.Pump(() => rig.toolkit.m_CachedCallback is not null, "the size question");
        // The expected total comes from the pack's files themselves: the project's bundle, its
        // dependency and both expansion files. It therefore stays right when the demo pack is
        // rebuilt with other sizes.
        var expected = new[] { "nl.citywalk.app", "scanner_media" }
            .Select(name => new FileInfo(Path.Combine(SignedBucket.DemoPack(), "bucket", "citywalk-demo", "releases", "1", "Android", name)).Length)
            .Sum()
            + new[] { "ReigersmondeTargets.xml", "ReigersmondeTargets.dat" }
                .Select(name => new FileInfo(Path.Combine(SignedBucket.DemoPack(), "bucket", "citywalk-demo", "expansion", "scanner", name)).Length)
                .Sum();
        // A list with one element also proves that the question came once for the whole batch and
        // not per file. The sum is cast because the event carries a float, so both sides are
        // rounded alike.
        Assert.Equal([(float)expected], asked);
        rig.toolkit.ConfirmCachedCallback(true);
        rig.Pump(() => rig.initialised > 0, "the client's start after the confirmation");

        var manifest = ApiManager.m_AssetBundleManifest!;
        // The cache is keyed by name and hash together, so a bundle of another version would not
        // count as cached.
        Assert.True(rig.bundles.IsVersionCached("scanner_media", manifest.GetAssetBundleHash("scanner_media")));
        var scanner = ApiManager.m_LoadedApplication!.projects.Single();
        bool? loaded = null;
        // Loads the bundles from the cache without opening the scene, since start is false.
        rig.Run(rig.projects.StartProject(scanner, fromDisk: false, TransitionType.None, start: false, ok => loaded = ok), "the start");
        Assert.True(loaded);
        Assert.True(rig.host.LogSink.Contains("Going to load nl.citywalk.app"));
        Assert.True(rig.host.LogSink.Contains("Now awaiting 2"));
        Assert.Equal(new Dictionary<string, int> { ["scanner_media"] = 1, ["nl.citywalk.app"] = 1 }, rig.toolkit.m_BundleReferenceCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Refusing_the_byte_total_quits_or_without_a_way_to_quit_refuses_the_batch(bool canQuit)
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, Online(bucket, toolkit: true));
        rig.api.m_UserVerifiesBytes = true;
        var quits = 0;
        if (canQuit)
        {
            // A counter stands in for quitting, so the test process lives on and the number of
            // calls can be checked.
            rig.toolkit!.quitApplication = () => quits++;
        }
        rig.Start();
        rig.Pump(() => rig.toolkit!.m_CachedCallback is not null, "the size question");

        rig.toolkit!.ConfirmCachedCallback(false);
        rig.host.Step(5);

        Assert.True(rig.host.LogSink.Contains("Calling it quits"));
        Assert.Equal(canQuit ? 1 : 0, quits);
        // Without a way to quit, the refusal has to end the batch as a failure; otherwise the
        // start would wait for ever on an answer already given.
        if (!canQuit)
        {
            rig.Pump(() => rig.host.LogSink.Contains("Error loading projects"), "the refused batch's end");
            Assert.Equal(0, rig.initialised);
        }
        // In both rows the refusal comes before anything has been put into the cache.
        Assert.Empty(rig.bundles.GetCachedVersions("scanner_media"));
    }
}
