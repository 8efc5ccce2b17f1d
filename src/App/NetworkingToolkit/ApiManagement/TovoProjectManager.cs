/*
 * Fetches project bundles and expansion files into local storage, and hands loading, restarting
 * and unloading to a shared lifecycle object. A download first sorts bundles by comparing the hash
 * text kept in the preferences with the manifest hash, then runs one batch on the download
 * manager, and records the new hashes only once that batch has ended well. The lifecycle object
 * works on the same dictionaries and lists this class exposes, so both see one state. Downloading
 * needs Awake to have found the download manager and the project service to have answered.
 */
using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Scenes;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;
using Quillon.NetworkingToolkit.Misc;
using Quillon.NetworkingToolkit.SceneManagement;

namespace Quillon.NetworkingToolkit.ApiManagement;

using TransitionType = Quillon.NetworkingToolkit.SceneManagement.TransitionType;

/// <summary>
/// The app's project manager: project bundles are plain files in the file cache, with the
/// manifest hash each was fetched for stored under the bundle's name; a project is loaded from
/// those files. Otherwise it behaves as the toolkit's <see cref="ProjectManager"/> (reference
/// counts, scenes, restart, unload), without a size prompt.
/// </summary>
public class TovoProjectManager : Behaviour, IProjectManager
{
    public readonly Dictionary<string, AssetBundle?> m_UriBundleMapping = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> m_BundleReferenceCount = new(StringComparer.Ordinal);
    public DownloadManager? m_DownloadManager;
    public readonly List<Project> m_LoadedProjects = [];
    public readonly List<Project> m_ReloadingProjects = [];
    public readonly List<Project> m_PushPopStack = [];
    public bool m_MockInEditor;

    private ProjectLifecycle? m_Lifecycle;

    /// <summary>
    /// Assigning null throws and leaves the current registry in place.
    /// </summary>
    public SceneComponentRegistry sceneComponents { get => lifecycle.registry; set => lifecycle.registry = value ?? throw new ArgumentNullException(nameof(value)); }

    public ApplicationInfo? applicationInfo { get => lifecycle.applicationInfo; set => lifecycle.applicationInfo = value; }

    /// <summary>
    /// Created on first use, so the properties above can be set before Awake has run. It receives
    /// the collections themselves, which is why those fields are readonly: replacing one would
    /// split the state in two.
    /// </summary>
    private ProjectLifecycle lifecycle => m_Lifecycle ??= new ProjectLifecycle(this, m_UriBundleMapping, m_BundleReferenceCount,
        m_LoadedProjects, m_ReloadingProjects, m_PushPopStack, ProjectLifecycle.Kind.PlainFiles);

    protected override void Awake()
    {
        m_DownloadManager = GetComponent<DownloadManager>();
        Engine.SceneManager.sceneUnloaded.AddListener(OnSceneUnloaded);
    }

    /// <summary>
    /// Takes back the listener added in Awake, so scene unloads no longer reach this behaviour once
    /// it is destroyed.
    /// </summary>
    protected override void OnDestroy() => Engine.SceneManager.sceneUnloaded.RemoveListener(OnSceneUnloaded);

    private void OnSceneUnloaded(Scene scene) => lifecycle.OnSceneUnloaded(scene);

    public IEnumerator DownloadProjects(List<Project> projects, Action<bool>? completed, Action<int>? progress) =>
        DownloadProjects(projects, completed, progress, userVerificationNeeded: false, fromStreamingAssets: false);

    /// <summary>
    /// One pre-verified batch for the projects' bundle files and expansion files. A bundle file is
    /// fetched again when the hash stored for it is not the manifest's; after a complete batch
    /// every bundle's manifest hash is stored under its name.
    /// </summary>
    public IEnumerator DownloadProjects(List<Project> projects, Action<bool>? completed, Action<int>? progress,
        bool userVerificationNeeded, bool fromStreamingAssets)
    {
        // The body is an iterator, so this check and the steps below run only when the coroutine
        // is first advanced, not at the call.
        ArgumentNullException.ThrowIfNull(projects);
        var app = ApiManager.m_LoadedApplication;
        var manager = m_DownloadManager;
        if (app is null || manager is null)
        {
            Debug.LogError("Projects cannot be downloaded before the project service answered and without a download manager.");
            completed?.Invoke(false);
            yield break;
        }
        var environment = manager.environment;
        var refused = false;
        var allNames = new List<string>();
        var stale = new Dictionary<FileInfo, UriWrapper>();
        var present = new Dictionary<FileInfo, UriWrapper>();
        foreach (var project in projects)
        {
            foreach (var name in ProjectBundles.BundleNames(project, Debug))
            {
                allNames.Add(name);
                var uri = ProjectBundles.BundleUri(app, name);
                var local = uri?.ToLocalFile(environment);
                // One unusable bundle does not stop the others: it is skipped, and the flag turns
                // the final result to false.
                if (uri is null || local is null)
                {
                    refused = true;
                    continue;
                }
                // With bundles a and b, where only a's stored text equals its manifest hash, a
                // goes to present and b to stale; b is then requested with overwrite on, a with it
                // off.
                var upToDate = environment.preferences.GetString(name) == ProjectBundles.HashOf(name).ToString();
                (upToDate ? present : stale).TryAdd(local, new UriWrapper(uri, 0));
            }
        }
        // Expansion files have no hash to compare, so they join the group that is not overwritten.
        // The flag is passed by reference, so a refused path here also makes the result false.
        foreach (var (file, source) in ProjectManager.ExpansionFiles(projects, app, environment, ref refused))
        {
            present.TryAdd(file, source);
        }
        var jobs = new List<Job>();
        if (stale.Count > 0)
        {
            jobs.Add(new StreamToStorageJob(manager, stale, overwrite: true, null, null));
        }
        foreach (var file in stale.Keys)
        {
            present.Remove(file);
        }
        jobs.Add(new StreamToStorageJob(manager, present, overwrite: false, null, null));
        var done = false;
        var canceled = false;
        // Both flags start as false, so a batch that ends without calling back counts as failed.
        yield return manager.StartCoroutine(manager.yieldBatch(jobs, verified: true, (d, c) => (done, canceled) = (d, c), progress));
        // After a failed or canceled batch the stored hashes stay as they were, so bundles that
        // were stale still compare as stale on the next attempt.
        if (done && !canceled)
        {
            foreach (var name in allNames)
            {
                environment.preferences.SetString(name, ProjectBundles.HashOf(name).ToString());
            }
        }
        completed?.Invoke(done && !canceled && !refused);
    }

    public IEnumerator StartProject(Project project, bool fromDisk, TransitionType type, bool start, Action<bool>? onLoaded = null)
    {
        // Copied at each call, so a change to the field takes effect with the next project
        // started.
        lifecycle.mockInEditor = m_MockInEditor;
        return lifecycle.StartProject(project, fromDisk, type, start, onLoaded);
    }

    public void RestartProject(Project project, bool fromDisk = false, bool start = false) => lifecycle.RestartProject(project);

    public void Pop() => lifecycle.Pop();

    public void unloadProject(Project project) => lifecycle.unloadProject(project);

    /// <summary>
    /// Searches the loaded projects only; downloading a project does not add it to that list.
    /// </summary>
    public Project? GetProjectWithScene(string sceneName) => ProjectBundles.WithScene(sceneName, m_LoadedProjects);
}
