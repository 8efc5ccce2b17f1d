/*
 * Drives scene loading and unloading through a headless engine, one Step per frame, and checks
 * what is loaded and in which order callbacks run. The constructor registers two scene builders
 * and listens to the load and unload events, so events and the callbacks of Recorder components
 * land in one log whose order can be compared. Requests only queue work: a test must step the host
 * before it looks at the result. xUnit builds a new instance for each test, so engine, scenes and
 * log start afresh, with a scene named Untitled active.
 */
using System.Collections;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.Tests.Core;

namespace CityWalk.Engine.Tests.Scenes;

public class SceneTests
{
    private readonly HeadlessHost m_Host = new();
    private GameEngine engine => m_Host.Engine;
    private SceneManager scenes => engine.SceneManager;
    private CallLog log => CallLog.For(engine);

    public SceneTests()
    {
        // The builder fills the scene when a load is applied, so registering creates no objects
        // yet.
        scenes.RegisterScene("Root", scene => scene.CreateGameObject("GameControl").AddComponent<Recorder>());
        scenes.RegisterScene("Map", scene =>
        {
            var map = scene.CreateGameObject("Map");
            map.AddComponent<Recorder>();
            // Marker is a child of Map, which lets tests see the order of callbacks between parent
            // and child.
            new GameObject("Marker", map.transform).AddComponent<Recorder>();
        });
        scenes.sceneLoaded.AddListener(s => log.Add($"loaded {s.name}"));
        scenes.sceneUnloaded.AddListener(s => log.Add($"unloaded {s.name}"));
    }

    [Fact]
    public void ALoadIsAppliedAtTheEndOfTheNextFrameAndWakesTheWholeSceneBeforeReportingIt()
    {
        SceneOperation? operation = null;
        var requester = engine.CreateGameObject("requester");
        // The ??= makes the request once, in the first frame's Update, although onUpdate runs
        // every frame. A request made inside a frame waits for the end of the following one, so
        // the operation is still open after the first Step.
        requester.AddComponent<Recorder>().onUpdate = self => operation ??= scenes.LoadSceneAsync("Root");
        DontDestroy(requester);
        m_Host.Step();
        Assert.False(operation!.isDone);
        Assert.DoesNotContain("loaded Root", log.Take());
        // An active requester would add its own Update entries to the next frame. Disabling it and
        // then emptying the log leaves only what the load itself causes.
        requester.SetActive(false);
        log.Take();
        m_Host.Step();
        Assert.True(operation.isDone);
        // A single load unloads the old scene first, then wakes the new objects, and reports the
        // scene as loaded last.
        Assert.Equal(["unloaded Untitled", "GameControl.Awake", "GameControl.OnEnable", "loaded Root"], log.Take());
        Assert.Same(operation.scene, scenes.activeScene);
        Assert.Equal(["Root"], scenes.loadedScenes.Select(s => s.name));
        Assert.Equal(["GameControl"], scenes.activeScene.GetRootGameObjects().Select(o => o.name));
    }

    [Fact]
    public void AdditiveLoadsKeepTheActiveSceneAndUnloadDisablesThenDestroys()
    {
        scenes.LoadSceneAsync("Root");
        m_Host.Step(2);
        var root = scenes.activeScene;
        scenes.LoadSceneAsync("Map", LoadSceneMode.Additive);
        m_Host.Step(2);
        Assert.Same(root, scenes.activeScene);
        Assert.Equal(["Root", "Map"], scenes.loadedScenes.Select(s => s.name));
        log.Take();

        var unload = scenes.UnloadSceneAsync("Map");
        m_Host.Step();
        Assert.True(unload.isDone);
        // The unload waits for the end of the frame, so Map still gets its Update and LateUpdate.
        // Then the whole subtree is disabled before any of it is destroyed, and the event comes
        // last.
        Assert.Equal(
            ["GameControl.Update", "Map.Update", "Marker.Update", "GameControl.LateUpdate", "Map.LateUpdate", "Marker.LateUpdate",
             "Map.OnDisable", "Marker.OnDisable", "Map.OnDestroy", "Marker.OnDestroy", "unloaded Map"],
            log.Take());
        Assert.Null(scenes.GetSceneByName("Map"));
        Assert.Null(engine.Find("Marker"));
    }

    [Fact]
    public void ALoadRequestedBeforeTheFirstFrameIsAppliedAtItsEndAndAWaitingRoutineResumesInTheNext()
    {
        var owner = engine.CreateGameObject("loader").AddComponent<Recorder>();
        // The single load would otherwise destroy the owner together with its scene, and the
        // coroutine with it.
        DontDestroy(owner.gameObject);
        int? resumedIn = null;
        owner.StartCoroutine(Load());
        m_Host.Step(4);
        // The load is applied at the end of frame 1, so the routine goes on in frame 2. The other
        // steps show that a late resume would give a different number.
        Assert.Equal(2, resumedIn);

        IEnumerator Load()
        {
            yield return scenes.LoadSceneAsync("Root");
            resumedIn = m_Host.frameCount;
        }
    }

    [Fact]
    public void ASingleLoadReplacesEverySceneButObjectsMarkedToSurvive()
    {
        var keeper = engine.CreateGameObject("keeper");
        keeper.AddComponent<Recorder>();
        DontDestroy(keeper);
        engine.CreateGameObject("gone").AddComponent<Recorder>();
        var first = scenes.activeScene;
        log.Take();

        scenes.LoadSceneAsync("Map");
        m_Host.Step(2);
        Assert.Same(scenes.persistentScene, keeper.scene);
        Assert.False(keeper.IsDestroyed);
        Assert.False(first.isLoaded);
        Assert.Null(engine.Find("gone"));
        Assert.Equal("Map", scenes.activeScene.name);
        // Reads entries rather than calling Take, because several checks look at the same log.
        Assert.Contains("gone.OnDestroy", log.entries);
        Assert.DoesNotContain("keeper.OnDisable", log.entries);
        Assert.True(log.entries.IndexOf("unloaded Untitled") < log.entries.IndexOf("loaded Map"));
    }

    private sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Runs while the scene is being torn down and adds a new root to that very scene, which
        /// the unload must also clear.
        /// </summary>
        protected override void OnDestroy() => gameObject.scene.CreateGameObject("debris");
    }

    [Fact]
    public void ObjectsMadeWhileASceneUnloadsGoWithIt()
    {
        scenes.RegisterScene("Messy", scene => scene.CreateGameObject("messy").AddComponent<LeavesDebris>());
        scenes.LoadSceneAsync("Messy", LoadSceneMode.Additive);
        m_Host.Step();
        // The reference is fetched while the scene is loaded, so its rootCount can still be read
        // after the unload.
        var messy = scenes.GetSceneByName("Messy")!;
        scenes.UnloadSceneAsync(messy);
        m_Host.Step(2);
        Assert.Equal(0, messy.rootCount);
        // Inactive objects are included, so debris that was merely disabled would also be found.
        Assert.DoesNotContain(engine.FindObjectsOfType<Transform>(includeInactive: true), t => t.name == "debris");
    }

    [Fact]
    public void DontDestroyOnLoadNeedsARootObject()
    {
        var parent = engine.CreateGameObject("parent");
        var child = engine.CreateGameObject("child", parent.transform);
        var error = Assert.Throws<InvalidOperationException>(() => scenes.DontDestroyOnLoad(child));
        // The message must name the parent that keeps the child from being a root.
        Assert.Contains("'parent'", error.Message);
    }

    [Fact]
    public void SetActiveSceneDecidesWhereNewObjectsGo()
    {
        scenes.LoadSceneAsync("Root", LoadSceneMode.Additive);
        scenes.LoadSceneAsync("Map", LoadSceneMode.Additive);
        m_Host.Step(2);
        var changes = new List<string>();
        // Listening begins after both additive loads, so only the explicit switch is recorded.
        scenes.activeSceneChanged.AddListener(s => changes.Add(s.name));
        scenes.SetActiveScene(scenes.GetSceneByName("Map")!);
        Assert.Equal("Map", engine.CreateGameObject("x").scene.name);
        Assert.Equal(["Map"], changes);
        Assert.Throws<InvalidOperationException>(() => scenes.SetActiveScene(scenes.persistentScene));

        scenes.UnloadSceneAsync("Map");
        m_Host.Step(2);
        // Unloading the active scene hands the role to one that is still loaded, here the initial
        // Untitled.
        Assert.Equal("Untitled", scenes.activeScene.name);
    }

    [Fact]
    public void ReparentingMovesASubtreeIntoTheParentsScene()
    {
        scenes.LoadSceneAsync("Map", LoadSceneMode.Additive);
        m_Host.Step(2);
        var map = engine.Find("Map")!;
        var obj = engine.CreateGameObject("obj");
        var child = engine.CreateGameObject("child", obj.transform);
        obj.transform.SetParent(map.transform);
        // Only obj is reparented, yet its child must change scene as well.
        Assert.Same(map.scene, child.scene);
        Assert.DoesNotContain(obj, scenes.activeScene.GetRootGameObjects());
    }

    [Fact]
    public void BadRequestsThrowNamingTheFix()
    {
        Assert.Contains("RegisterScene", Assert.Throws<ArgumentException>(() => scenes.LoadSceneAsync("Nope")).Message);
        // Map is registered but not loaded, and that is enough to refuse the unload at the call
        // itself.
        Assert.Throws<InvalidOperationException>(() => scenes.UnloadSceneAsync("Map"));
        Assert.Throws<InvalidOperationException>(() => scenes.UnloadSceneAsync(SceneManager.PersistentSceneName));
    }

    /// <summary>
    /// Moves a root object to the persistent scene, then empties the log so that the entries from
    /// setting it up don't show in later comparisons.
    /// </summary>
    private void DontDestroy(GameObject obj)
    {
        scenes.DontDestroyOnLoad(obj);
        log.Take();
    }
}
