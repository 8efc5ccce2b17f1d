/*
 * Opens the asset bundles a project needs, shares them between projects by counting holders, and
 * opens, restarts or closes the project's scene. In mapping a null value marks a bundle still
 * being opened, a missing key one that is not held, and counts says how many starts hold it.
 * StartProject takes each bundle, waits for the loads, records the project in loaded, registers
 * its scene and then opens it; unloadProject gives the bundles back through
 * ProjectBundles.Release. RestartProject lists the project in reloading so that OnSceneUnloaded
 * does not release its bundles in between.
 */
using System.Collections;
using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Routines;
using CityWalk.Engine.Scenes;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.Misc;
using Quillon.NetworkingToolkit.SceneManagement;

namespace Quillon.NetworkingToolkit.ApiManagement;

using TransitionType = Quillon.NetworkingToolkit.SceneManagement.TransitionType;

/// <summary>
/// Starting, restarting and unloading projects, shared by <see cref="ProjectManager"/> and
/// <see cref="TovoProjectManager"/>, which differ in where a bundle's stored hash lives, whether
/// shipped bundles are used, and how much they log. Works on the owner's collections.
/// </summary>
internal sealed class ProjectLifecycle(
    Behaviour owner,
    Dictionary<string, AssetBundle?> mapping,
    Dictionary<string, int> counts,
    List<Project> loaded,
    List<Project> reloading,
    List<Project> pushPopStack,
    ProjectLifecycle.Kind kind)
{
    internal enum Kind
    {
        /// <summary>Bundles in the engine's cache or shipped; stored hashes under the bundle URI; verbose.</summary>
        Toolkit,

        /// <summary>Bundles as plain files; stored hashes under the bundle name.</summary>
        PlainFiles,
    }

    private static readonly WaitForSeconds s_Second = new(1f);
    /// <summary>
    /// Scene names this instance has registered. RegisterScene returns quietly for these; without
    /// the set, a second start of a project would be refused as clashing with a scene the app
    /// already has.
    /// </summary>
    private readonly HashSet<string> m_RegisteredScenes = new(StringComparer.Ordinal);

    /// <summary>
    /// RegisterScene captures the registry it is given, so a replacement affects just the scenes
    /// registered after it.
    /// </summary>
    public SceneComponentRegistry registry { get; set; } = SceneComponentRegistry.CreateDefault();

    public bool mockInEditor { get; set; }

    public ApplicationInfo? applicationInfo { get; set; }

    /// <summary>
    /// The app info set here goes before the ApiManager's; with neither an own value nor an
    /// ApiManager the answer is false.
    /// </summary>
    private bool isEditor => (applicationInfo ?? ApiManager.instance?.applicationInfo)?.isEditor ?? false;

    /// <summary>
    /// While this holds, a project counts as loaded without any bundle being opened, and scene
    /// unloads release nothing.
    /// </summary>
    private bool mocking => isEditor && mockInEditor;

    private CityWalk.Engine.Logging.EngineLogger log => owner.Debug;

    /// <summary>
    /// A DownloadManager on the owner's object is preferred to the one the ApiManager found.
    /// </summary>
    private DownloadEnvironment environment =>
        (owner.GetComponent<DownloadManager>() ?? ApiManager.m_DownloadManager
            ?? throw new InvalidOperationException($"The project manager on '{owner.name}' needs a {nameof(DownloadManager)} on the same object.")).environment;

    public bool IsLoaded(Project project) => loaded.Any(p => ProjectBundles.IsSame(p, project));

    /// <summary>
    /// Being an iterator, it runs nothing, not even the null check, until it is first advanced.
    /// onLoaded reports whether the bundles are ready and is called before the scene opens. A
    /// bundle that fails makes the start fail when loading from disk or in slipstream mode;
    /// otherwise it is logged and the start goes on.
    /// </summary>
    public IEnumerator StartProject(Project project, bool fromDisk, TransitionType type, bool start, Action<bool>? onLoaded)
    {
        ArgumentNullException.ThrowIfNull(project);
        var verbose = kind == Kind.Toolkit;
        if (verbose)
        {
            log.LogWarning("Going to load " + project.scene_name);
        }
        // A project already loaded takes no further counts, because unloadProject gives back one
        // per bundle however often the project was started.
        if (IsLoaded(project) || mocking)
        {
            if (!IsLoaded(project))
            {
                loaded.Add(project);
            }
            onLoaded?.Invoke(true);
            yield return Open(project, type, start);
            yield break;
        }
        var names = ProjectBundles.BundleNames(project, log);
        if (verbose)
        {
            log.Log("Now awaiting " + names.Count.ToString(CultureInfo.InvariantCulture));
        }
        // Slipstream is tested before fromDisk below, so in that mode the shipped files are used
        // even when the caller asks for disk.
        var slipstream = kind == Kind.Toolkit && ApiManager.slipStreamMode;
        var app = ApiManager.m_LoadedApplication;
        // Each name this start has counted, so that giving up returns exactly those and leaves
        // other holders' counts alone.
        var acquired = new List<string>();
        var pending = new List<BundleFileLoad>();
        // Bundles another start is still opening: this start holds them too and waits for them.
        var shared = new List<string>();
        var errors = 0;
        foreach (var name in names)
        {
            // Example: A begins opening "common" with count 1; B finds the key, raises the count
            // to 2 and, as the value is still null, waits for A's load instead of opening the file
            // again.
            if (mapping.TryGetValue(name, out var present))
            {
                Acquire(name, acquired);
                if (present is null)
                {
                    shared.Add(name);
                }
                continue;
            }
            var hash = ProjectBundles.HashOf(name);
            var uri = app is null ? null : ProjectBundles.BundleUri(app, name);
            if (slipstream)
            {
                // The placeholder goes in before loading begins, so another start that runs during
                // the wait sees the bundle as opening.
                mapping[name] = null;
                Acquire(name, acquired);
                var shipped = Path.Combine((applicationInfo ?? ApiManager.instance!.applicationInfo).streamingAssetsPath, name);
                if (File.Exists(shipped))
                {
                    // Completion is posted to the main thread, so the callback can raise errors
                    // without a lock.
                    pending.Add(Load(shipped, name, acquired, () =>
                    {
                        errors++;
                        log.LogError(string.Format(CultureInfo.InvariantCulture, "{0} with hash {1} failed to load from streaming assets", name, hash));
                    }));
                }
                else
                {
                    // The name stays in acquired, which does no harm: Release passes over names
                    // that mapping no longer holds.
                    Forget(name);
                    errors++;
                    log.LogWarning(name + " not found in streaming assets");
                }
            }
            else if (fromDisk)
            {
                // The key must match the one the bundle was stored under, which differs by kind.
                // Without a URI the empty text leads to the first refusal below.
                var stored = uri is null ? "" : environment.preferences.GetString(kind == Kind.Toolkit ? uri.AbsoluteUri : name);
                var local = uri?.ToLocalFile(environment);
                string? refusal = null;
                if (stored.Length == 0)
                {
                    // The stored hash must equal the manifest's, ignoring case. If "ab12" is
                    // stored and the manifest now says "ab13", the local copy is out of date and
                    // is refused, not opened.
                    refusal = string.Format(CultureInfo.InvariantCulture, "{0} with hash {1} isn't cached (hash not present)", name, hash);
                }
                else if (!string.Equals(stored, hash.ToString(), StringComparison.OrdinalIgnoreCase))
                {
                    refusal = string.Format(CultureInfo.InvariantCulture, "{0} with hash {1} isn't cached (hash ", name, hash) + stored
                              + string.Format(CultureInfo.InvariantCulture, " doesnt equal {1})", name, hash);
                }
                else if (local is null)
                {
                    refusal = string.Format(CultureInfo.InvariantCulture, "{0} with hash {1} has no local file", name, hash);
                }
                if (refusal is not null)
                {
                    log.LogError(refusal);
                    // One refusal ends the whole start. The bundles taken for earlier names are
                    // given back before onLoaded hears false.
                    yield return RollBack(pending, shared, acquired);
                    onLoaded?.Invoke(false);
                    yield break;
                }
                mapping[name] = null;
                Acquire(name, acquired);
                // The local file is known to exist as a value here, since a null one was turned
                // into a refusal above.
                pending.Add(Load(local!.FullName, name, acquired, () =>
                {
                    errors++;
                    log.LogError(string.Format(CultureInfo.InvariantCulture, "{0} with hash {1} failed to load from disk", name, hash));
                }));
            }
            else if (uri is not null && environment.bundleCache.IsVersionCached(name, hash))
            {
                // Set before the yield below, during which other starts can look for this name or
                // let go of it.
                mapping[name] = null;
                Acquire(name, acquired);
                var request = environment.bundleCache.GetAssetBundle(uri.AbsoluteUri, hash);
                yield return request.SendWebRequest();
                if (request.assetBundle is { } bundle)
                {
                    Opened(name, bundle);
                }
                else
                {
                    Forget(name);
                    log.LogError(string.Format(CultureInfo.InvariantCulture, "{0} produced {1}", uri.AbsoluteUri, request.error));
                }
            }
            else
            {
                // Nothing is taken or downloaded for this name. The start continues without it,
                // and building the scene later uses the bundles that are there.
                log.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0} with hash {1} isn't cached", name, hash));
            }
        }
        if (fromDisk || slipstream)
        {
            // The toolkit kind looks once a second and logs the number left, so it may go on up to
            // about a second after the last load; the other kind looks every frame.
            while (pending.Any(load => !load.isDone))
            {
                if (kind == Kind.Toolkit)
                {
                    log.Log(pending.Count(load => !load.isDone).ToString(CultureInfo.InvariantCulture) + " bundles still loading");
                    yield return s_Second;
                }
                else
                {
                    yield return null;
                }
            }
        }
        // IsOpening turns false both when the other start's load succeeds and when it fails; the
        // next loop tells the two apart.
        while (shared.Any(IsOpening))
        {
            yield return null;
        }
        // A failed load removes its key through Forget, so a shared name missing from mapping did
        // not open.
        foreach (var name in shared.Where(name => !mapping.ContainsKey(name)))
        {
            log.LogError($"{name}, which another project was opening, failed to load");
            if (fromDisk || slipstream)
            {
                errors++;
            }
        }
        if (errors > 0)
        {
            log.LogError("Error");
            // Takes one holder off each bundle still in mapping; those another project holds stay
            // open.
            ProjectBundles.Release(acquired, mapping, counts);
            onLoaded?.Invoke(false);
            yield break;
        }
        // Recorded before onLoaded, so a callback that asks IsLoaded gets true. The scene must be
        // registered before Open, which loads it by name.
        loaded.Add(project);
        ProjectBundles.RegisterScene(owner, project, mapping, registry, m_RegisteredScenes);
        onLoaded?.Invoke(true);
        yield return Open(project, type, start);
    }

    /// <summary>
    /// One more holder of a bundle, counted when the start takes it (also while it is still being
    /// opened), so two starts in the same frame hold it twice and one unload never takes it from the other.
    /// </summary>
    private void Acquire(string name, List<string> acquired)
    {
        counts[name] = counts.GetValueOrDefault(name) + 1;
        acquired.Add(name);
    }

    private bool IsOpening(string name) => mapping.TryGetValue(name, out var bundle) && bundle is null;

    /// <summary>A bundle finished opening; when every holder has let go meanwhile, it is closed at once.</summary>
    private void Opened(string name, AssetBundle bundle)
    {
        // Release drops the last count of an opening bundle but leaves its null placeholder. No
        // count here therefore means nobody wants it, while a start that took it in the meantime
        // has set the count to 1 again and keeps it.
        if (counts.ContainsKey(name))
        {
            mapping[name] = bundle;
            return;
        }
        mapping.Remove(name);
        bundle.Unload(true);
    }

    /// <summary>A bundle that did not open: no placeholder or count stays behind, so a later start tries it again.</summary>
    private void Forget(string name)
    {
        // Clears the counts of all holders, not just one. Starts that were sharing the bundle
        // notice the missing key after their wait.
        mapping.Remove(name);
        counts.Remove(name);
    }

    /// <summary>Starts opening a bundle file; on completion it is stored for its holders, or the failure is counted.</summary>
    private BundleFileLoad Load(string path, string name, List<string> acquired, Action failed)
    {
        // The caller must already have put in the placeholder and count, or Opened would close the
        // bundle at once.
        var load = BundleFileLoad.Start(path, owner.Engine.MainThreadQueue);
        load.completed += _ =>
        {
            if (load.assetBundle is { } bundle)
            {
                Opened(name, bundle);
            }
            else
            {
                Forget(name);
                failed();
            }
        };
        return load;
    }

    /// <summary>A start that gives up releases what it took, once the loads it began or waits for have ended.</summary>
    private IEnumerator RollBack(List<BundleFileLoad> pending, List<string> shared, List<string> acquired)
    {
        // Once the loads have ended, each bundle is either open and can be released normally, or
        // already forgotten.
        while (pending.Any(load => !load.isDone) || shared.Any(IsOpening))
        {
            yield return null;
        }
        ProjectBundles.Release(acquired, mapping, counts);
    }

    /// <summary>
    /// With start false the project's bundles stay loaded, but no scene opens and nothing is pushed
    /// for Pop.
    /// </summary>
    private IEnumerator Open(Project project, TransitionType type, bool start)
    {
        if (!start)
        {
            yield break;
        }
        if (SceneController.instance is not { } controller || !controller)
        {
            log.LogError($"No {nameof(SceneController)} is there to open the scene '{project.scene_name}'.");
            yield break;
        }
        // Each opening adds an entry, so the last one is the current project and the one before it
        // is where Pop returns.
        pushPopStack.Add(project);
        yield return controller.StartCoroutine(controller.LoadScene(project.scene_name, unloadPrevious: true, type, mockInEditor));
    }

    public void Pop()
    {
        if (pushPopStack.Count < 2)
        {
            log.LogWarning("There is no earlier project to go back to.");
            return;
        }
        pushPopStack.RemoveAt(pushPopStack.Count - 1);
        var previous = pushPopStack[^1];
        // The earlier project is taken off too, because Open pushes it again. From [A, B] both go,
        // and reopening A leaves [A] instead of [A, A].
        pushPopStack.RemoveAt(pushPopStack.Count - 1);
        // Reopened the way this manager opens bundles, so the earlier scene gets its bundles back.
        owner.StartCoroutine(StartProject(previous, fromDisk: kind == Kind.PlainFiles, TransitionType.None, start: true, null));
    }

    /// <summary>
    /// Replaces the scene while the bundles stay held, with their counts unchanged. In the editor a
    /// project that is not loaded may be restarted too.
    /// </summary>
    public void RestartProject(Project project)
    {
        ArgumentNullException.ThrowIfNull(project);
        if (!IsLoaded(project) && !isEditor)
        {
            log.LogWarning(project.name + " was not laoded, can't restart");
            return;
        }
        log.Log("Restarting project with scene " + project.scene_name);
        // Must come before the unload, or OnSceneUnloaded would treat it as the project's end and
        // release the bundles.
        reloading.Add(project);
        var scenes = owner.Engine.SceneManager;
        if (scenes.GetSceneByName(project.scene_name) is { isLoaded: true } scene)
        {
            scenes.UnloadSceneAsync(scene).completed += _ => Reopen(project);
        }
        else
        {
            Reopen(project);
        }
    }

    private void Reopen(Project project)
    {
        if (SceneController.instance is { } controller && controller)
        {
            // There is no previous scene to unload, as RestartProject has already removed it or
            // found it not loaded.
            controller.StartCoroutine(controller.LoadScene(project.scene_name, unloadPrevious: false, TransitionType.None, mockInEditor: true));
        }
        // Lifts the mark even without a controller, so the next unload of this scene releases the
        // bundles again.
        reloading.RemoveAll(p => ProjectBundles.IsSame(p, project));
    }

    public void OnSceneUnloaded(Scene scene)
    {
        if (mocking || !loaded.Any(p => p.scene_name == scene.name))
        {
            return;
        }
        // WithScene looks in the app record first, so this may be a different object from the one
        // in loaded; matching by id and scene name still finds it.
        var project = ProjectBundles.WithScene(scene.name, loaded);
        if (project is not null && !reloading.Any(p => ProjectBundles.IsSame(p, project)))
        {
            unloadProject(project);
        }
    }

    public void unloadProject(Project project)
    {
        ArgumentNullException.ThrowIfNull(project);
        if (!IsLoaded(project))
        {
            return;
        }
        // The names are worked out afresh from the manifest, so they match what the start took as
        // long as the manifest lists the same dependencies. A bundle with count 2 drops to 1 and
        // stays open; at count 1 it is unloaded along with its assets.
        ProjectBundles.Release(ProjectBundles.BundleNames(project, log), mapping, counts);
        log.Log("Unloaded project " + project.scene_name);
        loaded.RemoveAll(p => ProjectBundles.IsSame(p, project));
    }
}
