using System.Collections;
using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Routines;
using CityWalk.Engine.Scenes;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DataAssets;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;
using Quillon.NetworkingToolkit.SceneManagement;

namespace Quillon.NetworkingToolkit.ApiManagement;

using TransitionType = Quillon.NetworkingToolkit.SceneManagement.TransitionType;

/// <summary>
/// The toolkit's project manager: downloads projects' bundles into the engine's bundle cache
/// (after asking for the byte total when wanted), loads a project's bundles from the cache, from
/// plain files or from the bundles shipped with the app, counts the projects using each bundle,
/// opens project scenes through the <see cref="SceneController"/>, and unloads a bundle when the
/// last project using it goes.
/// </summary>
public class ProjectManager : Behaviour, IProjectManager
{
    public Action<bool>? m_CachedCallback;
    public FloatEvent? m_BytesNeeded;
    public readonly Dictionary<string, AssetBundle?> m_UriBundleMapping = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> m_BundleReferenceCount = new(StringComparer.Ordinal);
    public DownloadManager? m_DownloadManager;
    public readonly List<Project> m_LoadedProjects = [];
    public readonly List<Project> m_ReloadingProjects = [];
    public readonly List<Project> m_PushPopStack = [];
    public bool m_MockInEditor;

    private ProjectLifecycle? m_Lifecycle;

    /// <summary>Ends the application when the user refuses a download; set by the host.</summary>
    public Action? quitApplication { get; set; }

    /// <summary>The component types project scenes may use.</summary>
    public SceneComponentRegistry sceneComponents { get => lifecycle.registry; set => lifecycle.registry = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>The installed app; the <see cref="ApiManager"/>'s when not set.</summary>
    public ApplicationInfo? applicationInfo { get => lifecycle.applicationInfo; set => lifecycle.applicationInfo = value; }

    private ProjectLifecycle lifecycle => m_Lifecycle ??= new ProjectLifecycle(this, m_UriBundleMapping, m_BundleReferenceCount,
        m_LoadedProjects, m_ReloadingProjects, m_PushPopStack, ProjectLifecycle.Kind.Toolkit);

    protected override void Awake()
    {
        m_DownloadManager = GetComponent<DownloadManager>();
        lifecycle.mockInEditor = m_MockInEditor;
        Engine.SceneManager.sceneUnloaded.AddListener(OnSceneUnloaded);
    }

    protected override void OnDestroy() => Engine.SceneManager.sceneUnloaded.RemoveListener(OnSceneUnloaded);

    private void OnSceneUnloaded(Scene scene) => lifecycle.OnSceneUnloaded(scene);

    /// <summary>
    /// One batch for the projects' bundles (into the bundle cache) and expansion files; without
    /// <paramref name="userVerificationNeeded"/> it is pre-verified, else the byte total goes to
    /// <see cref="OnBytesNeeded"/> first.
    /// </summary>
    public IEnumerator DownloadProjects(List<Project> projects, Action<bool>? completed, Action<int>? progress,
        bool userVerificationNeeded, bool fromStreamingAssets)
    {
        ArgumentNullException.ThrowIfNull(projects);
        var app = ApiManager.m_LoadedApplication;
        var manager = m_DownloadManager;
        if (app is null || manager is null)
        {
            Debug.LogError("Projects cannot be downloaded before the project service answered and without a download manager.");
            completed?.Invoke(false);
            yield break;
        }
        var refused = false;
        var bundles = new Dictionary<UriWrapper, Hash128>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var project in projects)
        {
            foreach (var name in ProjectBundles.BundleNames(project, Debug))
            {
                var uri = ProjectBundles.BundleUri(app, name);
                if (uri is null)
                {
                    refused = true;
                    continue;
                }
                if (seen.Add(uri.AbsoluteUri))
                {
                    bundles[new UriWrapper(uri, 0)] = ProjectBundles.HashOf(name);
                }
            }
        }
        var files = ExpansionFiles(projects, app, manager.environment, ref refused);
        var jobs = new List<Job>();
        if (bundles.Count > 0)
        {
            jobs.Add(new AssetBundleJob(manager, bundles, overwrite: false, downloadToDisk: false, null, null));
        }
        if (files.Count > 0)
        {
            jobs.Add(new StreamToStorageJob(manager, files, overwrite: false, null, null));
        }
        var result = false;
        yield return manager.StartCoroutine(manager.yieldBatch(jobs, !userVerificationNeeded,
            (done, canceled) => result = done && !canceled, progress, OnBytesNeeded));
        completed?.Invoke(result && !refused);
    }

    /// <summary>The expansion files of the projects: local file (below the data folder) → source; an unusable path is refused.</summary>
    internal static Dictionary<FileInfo, UriWrapper> ExpansionFiles(IEnumerable<Project> projects, App app, DownloadEnvironment environment,
        ref bool refused)
    {
        var files = new Dictionary<FileInfo, UriWrapper>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in projects.SelectMany(project => project.expansionfiles))
        {
            var local = ProjectPaths.Resolve(environment.dataDirectory, file.url);
            var uri = ProjectBundles.ExpansionUri(app, file);
            if (local is null || uri is null)
            {
                environment.log.LogError($"The expansion file '{file.url}' cannot be stored on the device; it is skipped.");
                refused = true;
                continue;
            }
            if (paths.Add(local))
            {
                files[new FileInfo(local)] = new UriWrapper(uri, 0);
            }
        }
        return files;
    }

    /// <summary>The size prompt: keeps the confirmation and raises <see cref="m_BytesNeeded"/> with the total.</summary>
    public void OnBytesNeeded(long bytes, Action<bool> confirm)
    {
        Debug.LogWarning(bytes.ToString(CultureInfo.InvariantCulture));
        m_CachedCallback = confirm;
        m_BytesNeeded?.Raise(bytes);
    }

    /// <summary>Bound to the confirmation UI: true lets the batch go on, false quits the application.</summary>
    public void ConfirmCachedCallback(bool confirmed)
    {
        var callback = m_CachedCallback;
        if (confirmed)
        {
            m_CachedCallback = null;
            callback?.Invoke(true);
            return;
        }
        Debug.LogWarning("Calling it quits");
        if (quitApplication is { } quit)
        {
            quit();
            return;
        }
        // Without a way to quit, the batch must still end: it is refused.
        m_CachedCallback = null;
        callback?.Invoke(false);
    }

    /// <summary>Waits, checking every half second, until <paramref name="operation"/> is done.</summary>
    public IEnumerator AwaitAsync(AsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var halfSecond = new WaitForSeconds(0.5f);
        while (!operation.isDone)
        {
            yield return halfSecond;
        }
    }

    public IEnumerator StartProject(Project project, bool fromDisk, TransitionType type, bool start, Action<bool>? onLoaded = null)
    {
        lifecycle.mockInEditor = m_MockInEditor;
        return lifecycle.StartProject(project, fromDisk, type, start, onLoaded);
    }

    public void RestartProject(Project project, bool fromDisk = false, bool start = false) => lifecycle.RestartProject(project);

    public void Pop() => lifecycle.Pop();

    public void unloadProject(Project project) => lifecycle.unloadProject(project);

    public Project? GetProjectWithScene(string sceneName) => ProjectBundles.WithScene(sceneName, m_LoadedProjects);
}
