using CityWalk.Engine;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Logging;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.SceneManagement;

namespace Quillon.NetworkingToolkit.ApiManagement;

/// <summary>The bundle bookkeeping both project managers share: names, addresses, scenes and unloading.</summary>
internal static class ProjectBundles
{
    /// <summary>All dependencies of the scene bundle (manifest order), then the scene bundle itself when named; unsafe names are dropped with an error.</summary>
    public static List<string> BundleNames(Project project, EngineLogger log)
    {
        var names = new List<string>();
        var manifest = ApiManager.m_AssetBundleManifest;
        if (manifest is null)
        {
            log.LogError($"No bundle manifest is loaded; the project {project.name} has no bundles to load.");
        }
        else if (!string.IsNullOrEmpty(project.scene_name))
        {
            names.AddRange(manifest.GetAllDependencies(project.scene_name));
        }
        if (!string.IsNullOrEmpty(project.scene_name))
        {
            names.Add(project.scene_name);
        }
        return names.Where(name =>
        {
            var safe = ProjectPaths.IsSafeSegment(name);
            if (!safe)
            {
                log.LogError($"The bundle name '{name}' of the project {project.name} cannot be a file name; it is skipped.");
            }
            return safe;
        }).ToList();
    }

    public static Hash128 HashOf(string bundleName) =>
        ApiManager.m_AssetBundleManifest?.GetAssetBundleHash(bundleName) ?? default;

    /// <summary>"http://" + bucket + "/" + folder + platform + "/" + name; null when that is no URL.</summary>
    public static Uri? BundleUri(App app, string bundleName) =>
        Uri.TryCreate("http://" + app.bucketname + "/" + app.content.folder + ApiManager.platform + "/" + Uri.EscapeDataString(bundleName),
            UriKind.Absolute, out var uri) ? uri : null;

    /// <summary>"http://" + bucket + "/" + the file's path; null when that is no URL.</summary>
    public static Uri? ExpansionUri(App app, Expansionfile file) =>
        Uri.TryCreate("http://" + app.bucketname + "/" + file.url, UriKind.Absolute, out var uri) ? uri : null;

    public static bool IsSame(Project a, Project b) =>
        ReferenceEquals(a, b) || (a.id == b.id && string.Equals(a.scene_name, b.scene_name, StringComparison.Ordinal));

    /// <summary>The first project of the loaded app with this scene, else the first loaded one.</summary>
    public static Project? WithScene(string sceneName, IEnumerable<Project> loaded) =>
        ApiManager.m_LoadedApplication?.projects.FirstOrDefault(p => p.scene_name == sceneName)
        ?? loaded.FirstOrDefault(p => p.scene_name == sceneName);

    /// <summary>
    /// Makes the project's scene loadable by name: built from the scene description in its scene
    /// bundle. A name the app already uses for a scene of its own is never taken over.
    /// </summary>
    public static void RegisterScene(Behaviour owner, Project project, IReadOnlyDictionary<string, AssetBundle?> mapping,
        SceneComponentRegistry registry, HashSet<string> registered)
    {
        var sceneName = project.scene_name;
        if (string.IsNullOrEmpty(sceneName) || registered.Contains(sceneName))
        {
            return;
        }
        var scenes = owner.Engine.SceneManager;
        if (scenes.IsRegistered(sceneName))
        {
            owner.Debug.LogError($"The project {project.name} names the scene '{sceneName}', which the app already has; its scene is not used.");
            return;
        }
        registered.Add(sceneName);
        var names = BundleNames(project, owner.Debug);
        scenes.RegisterScene(sceneName, scene =>
        {
            var bundles = names.Select(name => mapping.GetValueOrDefault(name)).OfType<AssetBundle>().Where(b => !b.isUnloaded).ToList();
            var own = mapping.GetValueOrDefault(sceneName);
            var asset = own is { isUnloaded: false }
                ? own.GetAsset(sceneName) is { kind: BundleAssetKind.Scene } named ? named : own.assets.FirstOrDefault(a => a.kind == BundleAssetKind.Scene)
                : null;
            if (asset is null)
            {
                owner.Debug.LogError($"The scene '{sceneName}' cannot be built: its bundle is not loaded or holds no scene description.");
                return;
            }
            try
            {
                var description = SceneDescription.Parse(own!.LoadAssetText(asset.name));
                ProjectSceneBuilder.Build(scene, description, registry, new ProjectSceneContext(bundles, owner.Debug));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
            {
                owner.Debug.LogError($"The scene '{sceneName}' cannot be built: {e.Message}");
            }
        });
    }

    /// <summary>
    /// Counts down each named bundle; the last holder unloads it with everything loaded from it. A
    /// bundle still being opened keeps its place until it opens, and is closed then.
    /// </summary>
    public static void Release(IEnumerable<string> names, Dictionary<string, AssetBundle?> mapping, Dictionary<string, int> counts)
    {
        foreach (var name in names)
        {
            if (!mapping.TryGetValue(name, out var bundle) || !counts.TryGetValue(name, out var count))
            {
                continue;
            }
            if (count > 1)
            {
                counts[name] = count - 1;
                continue;
            }
            counts.Remove(name);
            if (bundle is not null)
            {
                mapping.Remove(name);
                bundle.Unload(true);
            }
        }
    }
}
