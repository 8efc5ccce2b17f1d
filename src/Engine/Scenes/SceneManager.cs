using CityWalk.Engine.Events;

namespace CityWalk.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder, loaded and unloaded asynchronously. Requests made in
/// a frame are applied at the scene-change point at the end of the next frame (requests made
/// between frames, at the end of the frame that follows), in request order, and the returned
/// operation is done from then on; a routine waiting for it resumes in the frame after that. The engine starts with an empty active scene
/// named <see cref="InitialSceneName"/> and the persistent scene <see cref="PersistentSceneName"/>.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    public const string InitialSceneName = "Untitled";

    private readonly GameEngine m_Engine;
    private readonly Dictionary<string, Action<Scene>> m_Builders = new(StringComparer.Ordinal);
    private readonly List<Scene> m_Loaded = new();
    private readonly List<SceneOperation> m_Pending = new();
    private int m_NextHandle = 1;

    internal SceneManager(GameEngine engine)
    {
        m_Engine = engine;
        persistentScene = new Scene(engine, PersistentSceneName, m_NextHandle++, isPersistent: true) { isLoaded = true };
        var initial = new Scene(engine, InitialSceneName, m_NextHandle++, isPersistent: false) { isLoaded = true };
        m_Loaded.Add(initial);
        activeScene = initial;
    }

    /// <summary>Raised after a scene has been built and its objects woke.</summary>
    public EngineEvent<Scene> sceneLoaded { get; } = new();

    /// <summary>Raised after a scene's objects have been disabled and destroyed.</summary>
    public EngineEvent<Scene> sceneUnloaded { get; } = new();

    public EngineEvent<Scene> activeSceneChanged { get; } = new();

    public Scene persistentScene { get; }

    /// <summary>Where new objects go when no scene is named.</summary>
    public Scene activeScene { get; private set; }

    /// <summary>Loaded scenes in load order, without the persistent scene.</summary>
    public IReadOnlyList<Scene> loadedScenes => m_Loaded;

    public int sceneCount => m_Loaded.Count;

    public Scene GetSceneAt(int index) => m_Loaded[index];

    public Scene GetActiveScene() => activeScene;

    public IReadOnlyCollection<string> registeredScenes => m_Builders.Keys;

    public bool IsRegistered(string sceneName) => m_Builders.ContainsKey(sceneName);

    /// <summary>Registers (or replaces) the builder that makes a scene's root objects.</summary>
    public void RegisterScene(string sceneName, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(builder);
        if (sceneName == PersistentSceneName)
            throw new ArgumentException($"'{PersistentSceneName}' is the engine's persistent scene; pick another name.", nameof(sceneName));
        m_Builders[sceneName] = builder;
    }

    /// <summary>The first loaded scene with this name (the persistent scene included), or null.</summary>
    public Scene? GetSceneByName(string sceneName)
    {
        foreach (var scene in m_Loaded)
            if (scene.name == sceneName)
                return scene;
        return sceneName == PersistentSceneName ? persistentScene : null;
    }

    public SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!m_Builders.ContainsKey(sceneName))
            throw new ArgumentException(
                $"Scene '{sceneName}' is not registered; call SceneManager.RegisterScene(\"{sceneName}\", builder) first. Registered: {string.Join(", ", m_Builders.Keys)}.",
                nameof(sceneName));
        var operation = new SceneOperation(sceneName, isLoad: true, mode, null, m_Engine.Time.frameCount) { reportingEngine = m_Engine };
        m_Pending.Add(operation);
        return operation;
    }

    public SceneOperation UnloadSceneAsync(string sceneName)
    {
        var scene = GetSceneByName(sceneName);
        if (scene is null && !m_Pending.Any(p => p.isLoad && p.sceneName == sceneName))
            throw new InvalidOperationException($"Scene '{sceneName}' is not loaded; unload only a scene in loadedScenes or one whose load is pending.");
        return QueueUnload(sceneName, scene);
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.isLoaded)
            throw new InvalidOperationException($"{scene} is not loaded; unload only a scene in loadedScenes.");
        return QueueUnload(scene.name, scene);
    }

    public void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.isPersistent || !scene.isLoaded)
            throw new InvalidOperationException($"{scene} cannot be the active scene; pick a loaded scene other than '{PersistentSceneName}'.");
        if (ReferenceEquals(scene, activeScene))
            return;
        activeScene = scene;
        activeSceneChanged.Invoke(scene, m_Engine, "activeSceneChanged listener");
    }

    /// <summary>Moves a root object (and its subtree) into the persistent scene, so it survives unloads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyedFor(nameof(DontDestroyOnLoad));
        if (obj.transform.parent is not null)
            throw new InvalidOperationException(
                $"DontDestroyOnLoad works on root objects and '{obj.name}' is a child of '{obj.transform.parent.name}'; call it on '{obj.transform.root.name}' or SetParent(null) first.");
        if (obj.scene.isPersistent)
            return;
        obj.scene.RemoveRoot(obj);
        persistentScene.AddRoot(obj);
        obj.SetSceneRecursive(persistentScene);
    }

    /// <summary>Moves a root object (and its subtree) into another loaded scene.</summary>
    public void MoveGameObjectToScene(GameObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        obj.ThrowIfDestroyedFor(nameof(MoveGameObjectToScene));
        if (obj.transform.parent is not null)
            throw new InvalidOperationException(
                $"MoveGameObjectToScene works on root objects and '{obj.name}' is a child of '{obj.transform.parent.name}'; call it on '{obj.transform.root.name}' or SetParent(null) first.");
        if (!scene.isLoaded)
            throw new InvalidOperationException($"{scene} is not loaded; move objects only into a scene in loadedScenes.");
        if (ReferenceEquals(obj.scene, scene))
            return;
        obj.scene.RemoveRoot(obj);
        scene.AddRoot(obj);
        obj.SetSceneRecursive(scene);
    }

    private SceneOperation QueueUnload(string sceneName, Scene? scene)
    {
        if (scene is { isPersistent: true })
            throw new InvalidOperationException($"'{PersistentSceneName}' is never unloaded; destroy its objects instead.");
        var operation = new SceneOperation(sceneName, isLoad: false, LoadSceneMode.Additive, scene, m_Engine.Time.frameCount) { reportingEngine = m_Engine };
        m_Pending.Add(operation);
        return operation;
    }

    /// <summary>The scene-change point: applies the requests made before this frame.</summary>
    internal void ApplyPending()
    {
        if (m_Pending.Count == 0)
            return;
        var frame = m_Engine.Time.frameCount;
        var due = new List<SceneOperation>();
        for (var i = 0; i < m_Pending.Count; i++)
        {
            if (m_Pending[i].requestedInFrame < frame)
                due.Add(m_Pending[i]);
        }
        if (due.Count == 0)
            return;
        foreach (var operation in due)
            m_Pending.Remove(operation);
        foreach (var operation in due)
        {
            if (operation.isLoad)
                ApplyLoad(operation);
            else
                ApplyUnload(operation);
        }
    }

    private void ApplyLoad(SceneOperation operation)
    {
        var scene = new Scene(m_Engine, operation.sceneName, m_NextHandle++, isPersistent: false) { isLoaded = true, isBuilding = true };
        var previousActive = activeScene;
        m_Loaded.Add(scene);
        operation.target = scene;
        if (operation.mode == LoadSceneMode.Single)
        {
            // The new scene is active before the old ones go, so nothing made while they unload lands in a dying scene.
            activeScene = scene;
            foreach (var loaded in m_Loaded.ToArray())
                if (!ReferenceEquals(loaded, scene))
                    Unload(loaded);
        }
        try
        {
            m_Builders[operation.sceneName](scene);
        }
        catch (Exception e) when (m_Engine.CatchCallbackExceptions)
        {
            m_Engine.Report(e, $"Building scene '{scene.name}' failed");
        }
        finally
        {
            scene.isBuilding = false;
        }
        foreach (var root in scene.GetRootGameObjects())
            if (!root.IsDestroyed)
                root.RefreshActiveInHierarchy();
        if (!ReferenceEquals(activeScene, previousActive))
            activeSceneChanged.Invoke(activeScene, m_Engine, "activeSceneChanged listener");
        sceneLoaded.Invoke(scene, m_Engine, "sceneLoaded listener");
        operation.Finish();
    }

    private void ApplyUnload(SceneOperation operation)
    {
        var scene = operation.target is { isLoaded: true } target ? target : GetSceneByName(operation.sceneName);
        if (scene is { isLoaded: true, isPersistent: false })
            Unload(scene);
        else
            m_Engine.Log.LogWarning($"Scene '{operation.sceneName}' was already unloaded when its unload was applied.");
        operation.target = scene;
        operation.Finish();
    }

    /// <summary>Disables every object of the scene, then destroys them, then reports the unload.</summary>
    private void Unload(Scene scene)
    {
        scene.isUnloading = true;
        var roots = scene.GetRootGameObjects();
        foreach (var root in roots)
            if (!root.IsDestroyed)
                root.RefreshActiveInHierarchy();
        // Objects made by OnDisable or OnDestroy in this scene go with it.
        while (scene.rootCount > 0)
            foreach (var root in scene.GetRootGameObjects())
            {
                if (root.IsDestroyed)
                    scene.RemoveRoot(root);
                else
                    root.DestroyNow();
            }
        scene.isLoaded = false;
        scene.isUnloading = false;
        m_Loaded.Remove(scene);
        if (ReferenceEquals(activeScene, scene))
        {
            // Some scene must always take new objects: fall back to the oldest loaded one, or a fresh empty one.
            if (m_Loaded.Count == 0)
                m_Loaded.Add(new Scene(m_Engine, InitialSceneName, m_NextHandle++, isPersistent: false) { isLoaded = true });
            activeScene = m_Loaded[0];
            activeSceneChanged.Invoke(activeScene, m_Engine, "activeSceneChanged listener");
        }
        sceneUnloaded.Invoke(scene, m_Engine, "sceneUnloaded listener");
    }
}
