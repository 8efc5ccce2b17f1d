/*
 * Checks how ApiManager arrives at a loaded application and a bundle manifest from the embedded
 * project service, from what an earlier start stored, or from shipped data. Each start-up case
 * builds a ProjectRig over a temporary directory, runs it until it settles or a condition holds,
 * and then reads ApiManager's static members, the rig's preferences and its log. Because those
 * members are static, a case with two rigs has to finish and dispose the first before it starts
 * the second. Stored state must be in place before the start, either written by hand or left by a
 * complete online start in the same directory.
 */
using CityWalk.App.Tests.Signing;
using CityWalk.Engine.Device;
using Quillon.NetworkingToolkit.ApiManagement;
using Quillon.NetworkingToolkit.DataAssets;

namespace CityWalk.App.Tests.Projects;

/// <summary>The project client's three start paths against the embedded services with signed storage.</summary>
public class ApiManagerTests
{
    /// <summary>
    /// Shipped data is offered even online, so a failed request can still end in a successful
    /// start. Cases that must rule this out set shippedDirectory to null.
    /// </summary>
    private static RigOptions Online(SignedBucket bucket, bool cacheOnStartup = false) => new()
    {
        projectService = bucket.host.ProjectServiceUrl,
        identity = bucket.Identity(),
        cacheOnStartup = cacheOnStartup,
        shippedDirectory = ShippedData.CommittedDirectory(),
    };

    [Fact]
    public async Task Online_start_loads_the_app_its_projects_and_the_manifest_and_stores_both_answers()
    {
        // The declaration order matters: disposal runs in reverse, so the rig stops before its
        // directory is deleted and before the server it talks to goes away.
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, Online(bucket)).StartAndSettle();

        // Exactly one, because a start that announced itself twice would leave the same data
        // behind.
        Assert.Equal(1, rig.initialised);
        Assert.False(ApiManager.slipStreamMode);
        var app = ApiManager.m_LoadedApplication!;
        Assert.Equal("CityWalk Reigersmonde", app.name);
        Assert.Equal("releases/1/", app.content.folder);
        var project = Assert.Single(app.projects);
        Assert.Equal("nl.citywalk.app", project.scene_name);
        Assert.Equal(2, project.expansionfiles.Count);
        Assert.Equal(["scanner_media"], ApiManager.m_AssetBundleManifest!.GetAllDependencies("nl.citywalk.app"));
        // The path tells the sources apart: a downloaded manifest is Android.manifest in the data
        // directory, the shipped one is a file called Android in the shipped directory.
        Assert.Equal(Path.Combine(data.path, "Android.manifest"), ApiManager.m_ManifestPath);
        Assert.True(File.Exists(ApiManager.m_ManifestPath));
        Assert.Contains("\"bucketname\"", rig.preferences.GetString(ApiManager.API_APPINFO));
        Assert.Contains("\"projects\"", rig.preferences.GetString(ApiManager.API_PROJECTS));
        // The projects answer has no "name" or "bucketname": the app answer's values stay.
        Assert.DoesNotContain("\"bucketname\"", rig.preferences.GetString(ApiManager.API_PROJECTS));
        Assert.EndsWith("/citywalk-demo", app.bucketname);
    }

    [Fact]
    public async Task Online_start_with_pre_fetch_downloads_every_project_file_and_reports_progress()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, Online(bucket, cacheOnStartup: true)).StartAndSettle();

        Assert.Equal(1, rig.initialised);
        var manifest = ApiManager.m_AssetBundleManifest!;
        // The preference under a bundle's name holds the hash it was downloaded with. A later
        // start from disk compares it with the manifest's hash, so the two must be written in the
        // same form.
        Assert.Equal(manifest.GetAssetBundleHash("scanner_media").ToString(), rig.preferences.GetString("scanner_media"));
        Assert.Equal(manifest.GetAssetBundleHash("nl.citywalk.app").ToString(), rig.preferences.GetString("nl.citywalk.app"));
        // Expansion files lie directly under the data directory, while bundles lie below the
        // identifier, the bucket and the release folder "releases/1/" that the app answer names.
        Assert.True(File.Exists(Path.Combine(data.path, "expansion", "scanner", "ReigersmondeTargets.dat")));
        Assert.True(File.Exists(Path.Combine(data.path, ShippedData.Identifier, "citywalk-demo", "releases", "1", "Android", "scanner_media")));
        Assert.Equal(1f, rig.progress.Value);
    }

    [Fact]
    public async Task A_refused_answer_falls_back_to_the_stored_answers_and_then_to_the_shipped_data()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        var options = Online(bucket);
        // The network stays reachable, so the start fails on the service's answer and does not
        // take the offline path. The options are changed before the rig is built from them.
        options.accessToken = "00000000000000000000000000000000";
        using var rig = new ProjectRig(data.path, options).StartAndSettle();

        Assert.True(rig.host.LogSink.Contains(ApiManager.ERR_SERVER_COMMUNICATION));
        Assert.Equal(1, rig.initialised);
        // The data directory is new and holds no stored answers, so the fallback runs on to the
        // shipped manifest.
        Assert.Equal(Path.Combine(ShippedData.CommittedDirectory(), "Android"), ApiManager.m_ManifestPath);
        Assert.Equal("nl.citywalk.app", Assert.Single(ApiManager.m_LoadedApplication!.projects).scene_name);
    }

    [Fact]
    public async Task Offline_start_uses_the_answers_and_manifest_of_the_last_online_start()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        // The empty body is enough: the first rig starts, settles and is disposed here, and the
        // shared data directory carries what it stored over to the second.
        using (new ProjectRig(data.path, Online(bucket)).StartAndSettle())
        {
        }
        var offline = Online(bucket);
        offline.network = NetworkReachability.NotReachable;
        // With shipped data ruled out as well, only the stored answers and manifest can make this
        // start succeed.
        offline.shippedDirectory = null;
        using var rig = new ProjectRig(data.path, offline).StartAndSettle();

        Assert.Equal(1, rig.initialised);
        Assert.False(ApiManager.slipStreamMode);
        Assert.Equal(Path.Combine(data.path, "Android.manifest"), ApiManager.m_ManifestPath);
        Assert.EndsWith("/citywalk-demo", ApiManager.m_LoadedApplication!.bucketname);
        Assert.NotNull(ApiManager.m_AssetBundleManifest);
    }

    [Fact]
    public void Offline_a_projects_answer_lacking_a_key_keeps_the_app_answers_value()
    {
        using var data = new TempDirectory();
        // Built but not yet started, so that the preferences and the manifest can be laid down
        // before the start reads them.
        using var rig = new ProjectRig(data.path, new RigOptions { network = NetworkReachability.NotReachable });
        rig.preferences.SetString(ApiManager.API_APPINFO, """{ "id": 4, "name": "From the app answer", "bucketname": "b", "content": { "folder": "f/" } }""");
        // Has neither "name" nor "content". Read over the app answer, it adds project 9 and must
        // leave "From the app answer" and "f/" alone instead of resetting them to null.
        rig.preferences.SetString(ApiManager.API_PROJECTS, """{ "id": 4, "projects": [ { "id": 9, "scene_name": "s" } ] }""");
        // Stored answers do not suffice offline; without a manifest beside them the start would
        // turn to shipped data.
        File.Copy(Path.Combine(ShippedData.CommittedDirectory(), "Android"), Path.Combine(data.path, "Android.manifest"));
        rig.StartAndSettle();

        Assert.Equal(1, rig.initialised);
        var app = ApiManager.m_LoadedApplication!;
        Assert.Equal("From the app answer", app.name);
        Assert.Equal("f/", app.content.folder);
        Assert.Equal(9, Assert.Single(app.projects).id);
    }

    [Fact]
    public void Offline_with_answers_but_no_manifest_falls_through_to_slipstream()
    {
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, new RigOptions
        {
            network = NetworkReachability.NotReachable,
            shippedDirectory = ShippedData.CommittedDirectory(),
            cacheOnStartup = true,
            toolkitManager = true,
        });
        // The name "Stored" differs from the shipped app's name, so the name checked after the
        // start shows which source was used.
        rig.preferences.SetString(ApiManager.API_APPINFO, """{ "id": 4, "name": "Stored", "bucketname": "b" }""");
        rig.preferences.SetString(ApiManager.API_PROJECTS, """{ "projects": [] }""");
        rig.StartAndSettle();

        Assert.Equal(1, rig.initialised);
        Assert.True(ApiManager.slipStreamMode);
        Assert.True(rig.host.LogSink.Contains("Going to load from streaming assets"));
        Assert.Equal("CityWalk Reigersmonde", ApiManager.m_LoadedApplication!.name);
        Assert.Equal(Path.Combine(ShippedData.CommittedDirectory(), "Android"), ApiManager.m_ManifestPath);
    }

    /// <summary>
    /// Both rows load the same shipped project and manifest; slipStreamMode is what differs, and it
    /// follows cacheOnStartup.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Slipstream_start_from_the_shipped_data(bool cacheOnStartup, bool slipStream)
    {
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, new RigOptions
        {
            network = NetworkReachability.NotReachable,
            shippedDirectory = ShippedData.CommittedDirectory(),
            cacheOnStartup = cacheOnStartup,
        }).StartAndSettle();

        Assert.Equal(1, rig.initialised);
        Assert.Equal(slipStream, ApiManager.slipStreamMode);
        Assert.Equal("nl.citywalk.app", Assert.Single(ApiManager.m_LoadedApplication!.projects).scene_name);
        Assert.NotNull(ApiManager.m_AssetBundleManifest);
    }

    [Fact]
    public async Task Without_any_source_the_network_is_required_and_its_return_starts_again()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var data = new TempDirectory();
        var options = Online(bucket);
        options.network = NetworkReachability.NotReachable;
        options.shippedDirectory = null;
        using var rig = new ProjectRig(data.path, options).StartAndSettle();

        Assert.True(rig.host.LogSink.Contains(ApiManager.ERR_NETWORK_REQUIRED));
        // The start must report the need for a network and must not also count as initialised.
        Assert.Equal((0, 1), (rig.initialised, rig.internetRequired));

        // Nothing calls Start again here: the client itself has to notice the change and begin
        // anew.
        rig.simulator.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        rig.Pump(() => rig.initialised > 0, "the start-up after the network came back");
        Assert.Equal("CityWalk Reigersmonde", ApiManager.m_LoadedApplication!.name);
    }

    /// <summary>
    /// The rows cover the characters a URL-friendly variant would change. "???" is three bytes 3F,
    /// which split into the values 15, 51, 60 and 63, giving "Pz8/"; ending in 3E instead makes the
    /// last value 62, a plus sign. The single byte of "a" needs two padding signs. None of them may
    /// be replaced or percent-escaped.
    /// </summary>
    [Theory]
    [InlineData("nl.citywalk.app", "bmwuY2l0eXdhbGsuYXBw")]
    [InlineData("???", "Pz8/")]
    [InlineData("??>", "Pz8+")]
    [InlineData("a", "YQ==")]
    public void The_app_request_path_carries_the_identifier_in_Base64_as_is(string identifier, string expected)
    {
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, new RigOptions());
        rig.api.m_ApplicationConfiguration = new ApplicationServerConfig { m_ApplicationIdentifier = identifier };
        Assert.Equal(expected, rig.api.getBundleAsBase());
    }
}
