/*
 * Puts both project managers, rig.tovo with plain files and rig.toolkit with shipped bundles,
 * through the life of small generated projects, without a network. Phone prepares a started rig,
 * Start runs one project start to its end, and Counts, Bundles and Loaded read the state of
 * whichever manager the rig has. The rule behind many cases is that a loaded project holds one
 * reference on its own bundle and one on each dependency, and that a bundle is unloaded when its
 * last reference goes. A failed start must give back whatever it had taken. Cases with a toolkit
 * parameter demand the same behaviour of both managers.
 */
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.UI;
using Quillon.NetworkingToolkit.ApiManagement;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
namespace CityWalk.App.Tests.Projects;

using TransitionType = Quillon.NetworkingToolkit.SceneManagement.TransitionType;

/// <summary>Loading, sharing, opening, restarting and unloading projects with both project managers.</summary>
public class ProjectLifecycleTests
{
    /// <summary>
    /// Two projects that depend on one media bundle. "Teleporter" is a type the app does not know,
    /// and beta's picture lies in the shared bundle, so it can be shown only if the dependency is
    /// loaded too.
    /// </summary>
    private static TestProjects SharedPair() => new TestProjects()
        .Media("shared")
        .Scene("alpha", ["shared"], new { type = "Text", text = "Hallo" }, new { type = "Teleporter", power = 9000 })
        .Scene("beta", ["shared"], new { type = "RawImage", texture = "shared_picture" });

    /// <summary>
    /// A phone started from <paramref name="projects"/> as shipped data. The plain-file manager
    /// also gets every bundle as a file with its stored hash, as a completed download leaves them.
    /// </summary>
    private static ProjectRig Phone(TempDirectory data, TestProjects projects, bool toolkit, params string[] leaveOut)
    {
        // Shipped data and the phone's own data get separate directories, so a bundle found in one
        // cannot be mistaken for the other.
        var shipped = projects.WriteShipped(Path.Combine(data.path, "shipped"), leaveOut);
        var phone = Path.Combine(data.path, "phone");
        Directory.CreateDirectory(phone);
        // Offline with shipped data, cacheOnStartup is what turns slipStreamMode on. The toolkit
        // manager needs that mode to read the shipped bundles; the plain-file manager gets its
        // files below instead.
        var rig = new ProjectRig(phone, new RigOptions
        {
            network = NetworkReachability.NotReachable,
            shippedDirectory = shipped,
            toolkitManager = toolkit,
            cacheOnStartup = toolkit,
        }).StartAndSettle();
        Assert.Equal(1, rig.initialised);
        if (!toolkit)
        {
            // Runs after the start because the bundle names come from the manifest that the start
            // has loaded. Names in leaveOut get neither a file nor a hash.
            foreach (var name in ApiManager.m_AssetBundleManifest!.GetAllAssetBundles().Where(n => !leaveOut.Contains(n)))
            {
                var file = TestProjects.LocalBundleFile(phone, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, projects.BytesOf(name));
                // The file alone is not enough: a start from disk refuses a bundle whose stored
                // hash is absent or differs from the manifest's.
                rig.preferences.SetString(name, projects.HashOf(name).ToString());
            }
        }
        return rig;
    }

    /// <summary>
    /// Reads ApiManager's static application, so a rig must have started first. Single throws if
    /// the scene name is unknown or occurs twice.
    /// </summary>
    private static Project ProjectOf(string scene) => ApiManager.m_LoadedApplication!.projects.Single(p => p.scene_name == scene);

    /// <summary>
    /// Returns what the start reported, or null if its callback never ran; Assert.True and
    /// Assert.False both fail on null. With start false the bundles are loaded but the scene is not
    /// opened.
    /// </summary>
    private static bool? Start(ProjectRig rig, string scene, bool start = false, TransitionType type = TransitionType.None)
    {
        bool? result = null;
        // The toolkit manager starts from the shipped bundles (slipstream), the app's from its files.
        rig.Run(rig.projects.StartProject(ProjectOf(scene), fromDisk: rig.tovo is not null, type, start, ok => result = ok), "the start of " + scene);
        return result;
    }

    /// <summary>
    /// A rig without the toolkit manager must have rig.tovo, which the null-forgiving operator
    /// relies on. The same holds for the two helpers that follow.
    /// </summary>
    private static Dictionary<string, int> Counts(ProjectRig rig) => rig.toolkit?.m_BundleReferenceCount ?? rig.tovo!.m_BundleReferenceCount;

    private static Dictionary<string, AssetBundle?> Bundles(ProjectRig rig) => rig.toolkit?.m_UriBundleMapping ?? rig.tovo!.m_UriBundleMapping;

    private static List<Project> Loaded(ProjectRig rig) => rig.toolkit?.m_LoadedProjects ?? rig.tovo!.m_LoadedProjects;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shared_dependency_is_loaded_once_and_unloaded_with_its_last_user(bool toolkit)
    {
        using var data = new TempDirectory();
        using var rig = Phone(data, SharedPair(), toolkit);

        Assert.True(Start(rig, "alpha"));
        Assert.True(Start(rig, "beta"));
        // Fetched before any unload, because the entries leave the mapping together with the
        // bundles and isUnloaded could not be read through it afterwards.
        var shared = Bundles(rig)["shared"]!;
        var alpha = Bundles(rig)["alpha"]!;
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 2, ["alpha"] = 1, ["beta"] = 1 }, Counts(rig));

        rig.projects.unloadProject(ProjectOf("alpha"));
        // With alpha gone, shared drops from 2 to 1 and stays open. The key "alpha" must vanish
        // altogether; an entry left at 0 would fail the comparison.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["beta"] = 1 }, Counts(rig));
        Assert.True(alpha.isUnloaded);
        Assert.False(shared.isUnloaded);
        Assert.True(rig.host.LogSink.Contains("Unloaded project alpha"));

        rig.projects.unloadProject(ProjectOf("beta"));
        Assert.Empty(Counts(rig));
        Assert.Empty(Bundles(rig));
        Assert.True(shared.isUnloaded);
        Assert.Empty(Loaded(rig));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_a_loaded_project_again_succeeds_at_once_without_another_reference(bool toolkit)
    {
        using var data = new TempDirectory();
        using var rig = Phone(data, SharedPair(), toolkit);

        Assert.True(Start(rig, "alpha"));
        Assert.True(Start(rig, "alpha"));

        // Had the second start counted again, shared and alpha would stand at 2, and a single
        // unload would leave both bundles open.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["alpha"] = 1 }, Counts(rig));
        Assert.Single(Loaded(rig));
    }

    /// <summary>
    /// The first row removes the stored hash, the second stores one that differs from the
    /// manifest's. Each has its own log line but the same outcome.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("00000000000000000000000000000001")]
    public void Loading_from_disk_with_a_missing_or_stale_stored_hash_fails_and_holds_nothing(string? stored)
    {
        using var data = new TempDirectory();
        var projects = SharedPair();
        using var rig = Phone(data, projects, toolkit: false);
        var hash = projects.HashOf("alpha");
        if (stored is null)
        {
            rig.preferences.DeleteKey("alpha");
        }
        else
        {
            rig.preferences.SetString("alpha", stored);
        }

        Assert.False(Start(rig, "alpha"));

        Assert.True(rig.host.LogSink.Contains(stored is null
            ? $"alpha with hash {hash} isn't cached (hash not present)"
            : $"alpha with hash {hash} isn't cached (hash {stored} doesnt equal {hash})"));
        // The shared bundle it had already opened is given back.
        Assert.Empty(Counts(rig));
        Assert.Empty(Bundles(rig));
        Assert.Empty(Loaded(rig));

        // Repairing the hash is all a retry needs. Shared ends at 1, not 2, which shows that the
        // failed start left no reference behind.
        rig.preferences.SetString("alpha", hash.ToString());
        Assert.True(Start(rig, "alpha"));
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["alpha"] = 1 }, Counts(rig));
    }

    [Fact]
    public void A_bundle_file_that_does_not_open_fails_the_start_and_can_be_retried()
    {
        using var data = new TempDirectory();
        var projects = SharedPair();
        using var rig = Phone(data, projects, toolkit: false);
        var file = TestProjects.LocalBundleFile(rig.dataDirectory, "shared");
        // The stored hash still matches, so the hash check passes and the failure comes from
        // opening the file. It hits the dependency, not the project's own bundle.
        File.WriteAllText(file, "not a bundle");

        Assert.False(Start(rig, "alpha"));
        Assert.True(rig.host.LogSink.Contains($"shared with hash {projects.HashOf("shared")} failed to load from disk"));
        Assert.Empty(Counts(rig));

        // The retry works only if the failed bundle was not remembered as loaded.
        File.WriteAllBytes(file, projects.BytesOf("shared"));
        Assert.True(Start(rig, "alpha"));
    }

    [Fact]
    public void A_shipped_bundle_that_is_missing_fails_a_slipstream_start()
    {
        using var data = new TempDirectory();
        // The manifest still names shared as a dependency of alpha; only its file is left out of
        // the shipped data.
        using var rig = Phone(data, SharedPair(), toolkit: true, leaveOut: "shared");
        Assert.True(ApiManager.slipStreamMode);

        Assert.False(Start(rig, "alpha"));

        Assert.True(rig.host.LogSink.Contains("shared not found in streaming assets"));
        Assert.True(rig.host.LogSink.Contains("Error"));
        Assert.Empty(Counts(rig));
        Assert.Empty(Loaded(rig));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opened_scene_is_built_from_known_types_only_restarts_without_unloading_and_its_unload_unloads_the_project(bool toolkit)
    {
        using var data = new TempDirectory();
        using var rig = Phone(data, SharedPair(), toolkit);
        var scenes = rig.host.Engine.SceneManager;

        // With start true the call also opens the scene, which the following checks inspect.
        Assert.True(Start(rig, "alpha", start: true));
        var scene = scenes.GetSceneByName("alpha")!;
        var root = Assert.Single(scene.GetRootGameObjects());
        Assert.Equal("alpha_root", root.name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), root.transform.localPosition);
        Assert.Equal("Hallo", root.GetComponent<Text>()!.text);
        Assert.False(root.transform.GetChild(0).gameObject.activeSelf);
        // An unknown component type costs only that component and a log line; the object and its
        // Text remain.
        Assert.True(rig.host.LogSink.Contains("asks for the component type 'Teleporter' on 'alpha_root', which is not a known type"));
        Assert.Same(scene, scenes.activeScene);

        rig.projects.RestartProject(ProjectOf("alpha"));
        // The restarted scene has the same name, so only a different scene object proves the
        // restart. The pattern also bears the moment when no scene of that name exists.
        rig.Pump(() => scenes.GetSceneByName("alpha") is { } again && !ReferenceEquals(again, scene), "the restarted scene");
        Assert.True(rig.host.LogSink.Contains("Restarting project with scene alpha"));
        // The old scene went away during the restart, yet the project keeps its references.
        // Without that exception, the unload behaviour checked next would have dropped the project
        // here.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["alpha"] = 1 }, Counts(rig));
        Assert.Single(Loaded(rig));
        Assert.Equal("Hallo", scenes.GetSceneByName("alpha")!.GetRootGameObjects()[0].GetComponent<Text>()!.text);

        // Goes through the scene manager, not unloadProject: the project manager has to notice
        // that the scene is gone and give the bundles back by itself.
        var unload = scenes.UnloadSceneAsync("alpha");
        rig.Pump(() => unload.isDone, "the scene's unload");
        Assert.Empty(Loaded(rig));
        Assert.Empty(Counts(rig));
    }

    [Fact]
    public void A_project_scene_may_use_a_texture_of_its_dependency()
    {
        using var data = new TempDirectory();
        using var rig = Phone(data, SharedPair(), toolkit: false);

        Assert.True(Start(rig, "beta", start: true));

        var root = rig.host.Engine.SceneManager.GetSceneByName("beta")!.GetRootGameObjects()[0];
        var texture = root.GetComponent<RawImage>()!.texture!;
        // The size is that of the picture in the shared bundle, so the reference was resolved
        // across bundles.
        Assert.Equal((2, 2), (texture.width, texture.height));
    }

    [Fact]
    public void Pop_reopens_the_previous_project_and_the_popped_one_is_unloaded()
    {
        using var data = new TempDirectory();
        using var rig = Phone(data, SharedPair(), toolkit: false);
        var scenes = rig.host.Engine.SceneManager;
        Assert.True(Start(rig, "alpha", start: true));
        Assert.True(Start(rig, "beta", start: true, TransitionType.Push));
        // The start's callback may come before the transition ends, so the push is awaited before
        // checking that alpha's scene is gone.
        rig.Pump(() => !rig.controller.isTransitioning, "the push");
        Assert.Null(scenes.GetSceneByName("alpha"));

        rig.projects.Pop();
        // Waits for both halves, since the old scene's return and the popped scene's removal need
        // not fall in the same frame.
        rig.Pump(() => scenes.GetSceneByName("alpha") is not null && scenes.GetSceneByName("beta") is null, "the pop");

        // The push had left alpha and beta on the stack; the pop takes beta off and keeps alpha as
        // the current entry.
        Assert.Equal(["alpha"], rig.tovo!.m_PushPopStack.Select(p => p.scene_name));
        Assert.Equal(["alpha"], Loaded(rig).Select(p => p.scene_name));
        // Reopened with its bundles from disk, not as an empty scene.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["alpha"] = 1 }, Counts(rig));
        var root = Assert.Single(scenes.GetSceneByName("alpha")!.GetRootGameObjects());
        Assert.Equal("Hallo", root.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_projects_sharing_a_bundle_started_in_the_same_frame_both_hold_it(bool toolkit)
    {
        using var data = new TempDirectory();
        using var rig = Phone(data, SharedPair(), toolkit);
        var results = new List<bool>();
        foreach (var scene in new[] { "alpha", "beta" })
        {
            // Started as bare coroutines because the Start helper waits for each project to
            // finish, and then the two loads would never overlap.
            rig.projectsBehaviour.StartCoroutine(rig.projects.StartProject(ProjectOf(scene), fromDisk: rig.tovo is not null,
                TransitionType.None, false, results.Add));
        }
        rig.Pump(() => results.Count == 2, "both starts");

        Assert.Equal([true, true], results);
        // Shared must count 2 even though both projects asked for it before either had finished.
        // At 1, unloading alpha would close the bundle while beta still uses it.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 2, ["alpha"] = 1, ["beta"] = 1 }, Counts(rig));
        var shared = Bundles(rig)["shared"]!;
        rig.projects.unloadProject(ProjectOf("alpha"));
        Assert.False(shared.isUnloaded);
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["beta"] = 1 }, Counts(rig));
        rig.projects.unloadProject(ProjectOf("beta"));
        Assert.True(shared.isUnloaded);
        Assert.Empty(Bundles(rig));
    }

    [Fact]
    public void A_project_cannot_take_over_a_scene_of_the_app()
    {
        using var data = new TempDirectory();
        var projects = new TestProjects().Scene("appscene", []);
        using var rig = Phone(data, projects, toolkit: false);
        // Registered before the project starts, so the name is already taken when the project's
        // scene of the same name is to be opened.
        rig.host.Engine.SceneManager.RegisterScene("appscene", scene => scene.CreateGameObject("TheAppsOwn"));

        // The clash does not fail the start: the app's own scene opens in place of the project's,
        // as its root object shows.
        Assert.True(Start(rig, "appscene", start: true));

        Assert.True(rig.host.LogSink.Contains("names the scene 'appscene', which the app already has"));
        Assert.Equal("TheAppsOwn", rig.host.Engine.SceneManager.GetSceneByName("appscene")!.GetRootGameObjects().Single().name);
    }

    [Fact]
    public void An_unsafe_bundle_name_from_the_manifest_is_never_a_file_name()
    {
        using var data = new TempDirectory();
        // The dependency's name would lead out of the bundle directory if it were joined to a
        // path. It is in leaveOut so that the test's own set-up writes no such file either.
        var projects = new TestProjects().Media("../../escape").Scene("gamma", ["../../escape"]);
        using var rig = Phone(data, projects, toolkit: false, leaveOut: "../../escape");

        // The start succeeds regardless: the name is logged and passed over, and gamma loads
        // without that dependency.
        Assert.True(Start(rig, "gamma"));

        Assert.True(rig.host.LogSink.Contains("The bundle name '../../escape' of the project Project gamma cannot be a file name"));
        // The rejected name gets no reference count either, so a later unload has nothing to look
        // up for it.
        Assert.Equal(["gamma"], Counts(rig).Keys);
    }
}
