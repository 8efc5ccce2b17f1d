/*
 * Brings the app to the point where m_OnInitialised can be raised: an app record with its
 * projects, a loaded bundle manifest and, when asked for, pre-fetched projects. Initialize gives
 * way to InitializeOffline when an answer is missing or unreadable, and InitializeOffline gives
 * way to InitializeSlipstream when the stored data will not do. Each hand-over starts a new
 * coroutine without waiting for it, so the end of one path does not mean the start is complete.
 * The paths share the per-engine app record, manifest and manifest path, and need the download
 * manager and path that Awake and OnEnable set beforehand.
 */
using System.Collections;
using System.Globalization;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Platform.Json;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace Quillon.NetworkingToolkit.ApiManagement;

// The three start paths: online, offline from the stored answers, slipstream from the shipped data.
public partial class ApiManager
{
    /// <summary>Online start: both answers from the service, then the manifest from the bucket.</summary>
    public IEnumerator Initialize()
    {
        while (!environment.bundleCache.ready)
        {
            yield return null;
        }
        var config = m_ApplicationConfiguration;
        // Invariant formatting keeps the version in both URLs the same whatever the device's
        // locale.
        var version = config.m_ApplicationVersion.ToString(CultureInfo.InvariantCulture);
        var appRequest = environment.web.Get(API_BASEURL + API_APPINFO + getBundleAsBase() + "?app_version=" + version
                                             + "&access_token=" + ACCESS_TOKEN);
        yield return appRequest.SendWebRequest();
        var appText = AnswerOf(appRequest);
        // A failed request gives null and unreadable text fails TryCreate; both lead to the stored
        // answers. Nothing is stored before this check, so a bad answer does not replace the last
        // good one.
        if (appText is null || !JsonReader.TryCreate<App>(appText, out var app, out _))
        {
            handleError(ERR_SERVER_COMMUNICATION);
            StartCoroutine(InitializeOffline());
            yield break;
        }
        s_LoadedApplication[Engine] = app;
        environment.preferences.SetString(API_APPINFO, appText);

        var debug = environment.preferences.GetInt(config.m_ApplicationIdentifier + "_DEBUG") == 1 ? "&debug=true;" : "";
        var projectsRequest = environment.web.Get(API_BASEURL + API_PROJECTS + app.id.ToString(CultureInfo.InvariantCulture) + "/"
                                                  + version + "?access_token=" + ACCESS_TOKEN + debug);
        yield return projectsRequest.SendWebRequest();
        var projectsText = AnswerOf(projectsRequest);
        // The overlay fills the same app object that s_LoadedApplication already holds, so the
        // projects appear there without a second assignment.
        if (projectsText is null || !JsonReader.TryOverlay(projectsText, app, out _))
        {
            handleError(ERR_SERVER_COMMUNICATION);
            StartCoroutine(InitializeOffline());
            yield break;
        }
        environment.preferences.SetString(API_PROJECTS, projectsText);

        var downloaded = false;
        var manifestFile = new FileInfo(m_ManifestPath);
        // Nothing is put between folder and platform, so the folder must bring its own trailing
        // slash: folder "x/" with platform "Android" gives the path x/Android/Android.
        if (Uri.TryCreate("http://" + app.bucketname + "/" + app.content.folder + platform + "/" + platform, UriKind.Absolute, out var manifestUri))
        {
            // The job overwrites the file at m_ManifestPath, which is also the copy
            // InitializeOffline opens on a later start.
            var job = new StreamToStorageJob(s_DownloadManager[Engine]!,
                new Dictionary<FileInfo, UriWrapper> { [manifestFile] = new(manifestUri, 0) }, overwrite: true, null, null);
            yield return s_DownloadManager[Engine]!.StartCoroutine(s_DownloadManager[Engine]!.yieldBatch([job], verified: true,
                (done, canceled) => downloaded = done && !canceled));
        }
        // The flag is still false when the URL was invalid or the batch failed or was cancelled,
        // so an older manifest on disk is not loaded here.
        if (!downloaded || !LoadManifest(manifestFile.FullName))
        {
            handleError("Failed to download manifest");
            yield break;
        }
        if (!m_CacheProjectsOnStartup)
        {
            m_OnInitialised?.Raise();
            yield break;
        }
        yield return StartCoroutine(LoadCachedProjects(null, false, ok =>
        {
            if (ok)
            {
                m_OnInitialised?.Raise();
            }
            else
            {
                handleError("Error loading projects");
            }
        }));
    }

    /// <summary>Offline start from the stored answers and the downloaded manifest; anything missing falls through to slipstream.</summary>
    public IEnumerator InitializeOffline()
    {
        var appText = environment.preferences.GetString(API_APPINFO);
        var projectsText = environment.preferences.GetString(API_PROJECTS);
        // The order matters: the overlay needs the app that TryCreate has just made, and an empty
        // stored answer is ruled out before any parsing.
        if (appText.Length > 0 && projectsText.Length > 0
            && JsonReader.TryCreate<App>(appText, out var app, out _) && JsonReader.TryOverlay(projectsText, app, out _)
            && File.Exists(m_ManifestPath))
        {
            // Set before the pre-fetch, because LoadCachedProjects takes its project list from
            // here.
            s_LoadedApplication[Engine] = app;
            if (LoadManifest(m_ManifestPath))
            {
                yield return null;
                if (!m_CacheProjectsOnStartup)
                {
                    m_OnInitialised?.Raise();
                    yield break;
                }
                var loaded = false;
                yield return StartCoroutine(LoadCachedProjects(null, false, ok => loaded = ok));
                if (loaded)
                {
                    m_OnInitialised?.Raise();
                    yield break;
                }
            }
        }
        // Reached from every failure above: a missing or unreadable answer, no usable manifest, or
        // a pre-fetch that reported false.
        StartCoroutine(InitializeSlipstream());
    }

    /// <summary>Start from the answers and the manifest shipped with the app.</summary>
    public IEnumerator InitializeSlipstream()
    {
        var shipped = applicationInfo.streamingAssetsPath;
        // Must come before the checks below, since m_ManifestPath reads this value. It points at
        // the shipped file until OnEnable sets the path again.
        s_ManifestPath[Engine] = Path.Combine(shipped, platform);
        // Text set on the component wins over the shipped file; an empty result from both counts
        // as missing.
        var appText = m_CachedAppJson.Length > 0 ? m_CachedAppJson : ReadShipped(SHIPPED_APP_ANSWER);
        var projectsText = m_CachedProjectsJson.Length > 0 ? m_CachedProjectsJson : ReadShipped(SHIPPED_PROJECTS_ANSWER);
        if (appText.Length == 0 || projectsText.Length == 0
            || !JsonReader.TryCreate<App>(appText, out var app, out _) || !JsonReader.TryOverlay(projectsText, app, out _)
            || !File.Exists(m_ManifestPath) || !LoadManifest(m_ManifestPath))
        {
            handleError(ERR_NETWORK_REQUIRED);
            m_InternetRequired?.Raise();
            // Lets Update call OnEnable again when reachability changes from unreachable to
            // reachable; OnEnable clears the flag and restores the downloaded manifest's path.
            m_AwaitingNetwork = true;
            yield break;
        }
        s_LoadedApplication[Engine] = app;
        yield return null;
        if (!m_CacheProjectsOnStartup)
        {
            m_OnInitialised?.Raise();
            yield break;
        }
        yield return StartCoroutine(LoadCachedProjects(null, true, ok =>
        {
            // For shipped data LoadCachedProjects reports true without fetching, so this turns
            // slipstream mode on, and ProjectLifecycle then opens a toolkit project's bundles from
            // the shipped folder.
            s_SlipStreamMode[Engine] = ok;
            m_OnInitialised?.Raise();
        }));
    }

    /// <summary>
    /// Pre-fetch of every project of the loaded app. From the shipped data nothing is fetched:
    /// projects are then loaded from the shipped bundles when started.
    /// </summary>
    public IEnumerator LoadCachedProjects(string? initialScene, bool fromStreamingAssets, Action<bool>? onResult)
    {
        if (fromStreamingAssets)
        {
            Debug.LogWarning("Going to load from streaming assets");
            onResult?.Invoke(true);
            yield break;
        }
        if (s_ProjectManager[Engine] is not { } projectManager || s_LoadedApplication[Engine] is not { } loaded)
        {
            onResult?.Invoke(false);
            yield break;
        }
        // The project manager gets a list of its own, so changing it leaves the app record's list
        // as it was.
        var projects = new List<Project>(loaded.projects);
        // The project manager calls onResult itself. Progress arrives as whole percent and is
        // stored as a fraction, so 42 becomes 0.42.
        yield return StartCoroutine(projectManager.DownloadProjects(projects, onResult,
            percent => m_ProgressFloat?.SetValue(percent / 100f), m_UserVerifiesBytes, false));
    }

    /// <summary>Opens the manifest bundle and keeps its manifest; a missing or broken file is logged and reported false.</summary>
    private bool LoadManifest(string path)
    {
        try
        {
            var bundle = AssetBundle.LoadFromFile(path);
            try
            {
                // Assigned once parsing has succeeded, so a broken file leaves the previously
                // loaded manifest in place.
                s_AssetBundleManifest[Engine] = AssetBundleManifest.FromBundle(bundle);
            }
            finally
            {
                // Runs even when parsing throws, so the bundle file is not left open; false keeps
                // the objects already loaded from it.
                bundle.Unload(false);
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The bundle manifest {path} could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Gives an empty string for a file that is absent or fails with an IOException, which
    /// InitializeSlipstream treats as no answer.
    /// </summary>
    private string ReadShipped(string relative)
    {
        var path = Path.Combine(applicationInfo.streamingAssetsPath, relative);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException e)
        {
            Debug.LogError($"The shipped answer {path} could not be read: {e.Message}");
            return "";
        }
    }
}
