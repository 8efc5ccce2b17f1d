using System.Collections;
using System.Text;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Platform.Json;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DataAssets;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.Utilities.SOArchitecture.Events;
using Quillon.Utilities.SOArchitecture.Variables;

namespace Quillon.NetworkingToolkit.ApiManagement;

/// <summary>
/// The client of the project service. At start it fetches the app record and its projects, keeps
/// both answers for offline starts, downloads the bundle manifest and optionally pre-fetches every
/// project. Without network it starts from the stored answers, and without those from the copies
/// shipped with the app (slipstream mode). The shared state is per engine thread, reset when a new
/// instance wakes.
/// </summary>
public partial class ApiManager : Behaviour
{
    public const string API_APPINFO = "/apps/";
    public const string API_PROJECTS = "/projects/";
    public const string API_PROJECTS_HIT = "hit";
    public const string PLATFORM = "Android";
    public const string ERR_SERVER_COMMUNICATION = "Something went wrong gathering information from the server, initialising offline.";
    public const string ERR_NETWORK_REQUIRED = "Our servers currently aren't reachable and there is no offline version we can fall back on.";

    /// <summary>The shipped copy of the app answer, when the scene does not set <see cref="m_CachedAppJson"/>.</summary>
    public const string SHIPPED_APP_ANSWER = "answers/app.json";

    /// <summary>The shipped copy of the projects answer, when the scene does not set <see cref="m_CachedProjectsJson"/>.</summary>
    public const string SHIPPED_PROJECTS_ANSWER = "answers/projects.json";

    public string m_CachedAppJson = "";
    public string m_CachedProjectsJson = "";
    public GameEvent? m_OnInternetBecameAvailable;
    private NetworkReachability m_LastKnownReachability;
    public ApplicationServerConfig m_ApplicationConfiguration = new();
    public FloatVariable? m_ProgressFloat;
    public bool m_CacheProjectsOnStartup;
    public bool m_ClearCacheInEditor;
    public bool m_UserVerifiesBytes;
    public GameEvent? m_InternetRequired;
    public GameEvent? m_OnInitialised;

    private ApplicationInfo? m_ApplicationInfo;
    private INetworkReachability? m_Reachability;
    private bool m_AwaitingNetwork;

    private static readonly EngineLocal<ApiManager?> s_Instance = new();
    private static readonly EngineLocal<bool> s_SlipStreamMode = new();
    private static readonly EngineLocal<App?> s_LoadedApplication = new();
    private static readonly EngineLocal<DownloadManager?> s_DownloadManager = new();
    private static readonly EngineLocal<IProjectManager?> s_ProjectManager = new();
    private static readonly EngineLocal<AssetBundleManifest?> s_AssetBundleManifest = new();
    private static readonly EngineLocal<string?> s_Platform = new();
    private static readonly EngineLocal<string?> s_ManifestPath = new();

    public static ApiManager? instance => s_Instance.Value;

    /// <summary>Projects start from the shipped bundles; set by a slipstream start, never reset.</summary>
    public static bool slipStreamMode => s_SlipStreamMode.Value;

    public static App? m_LoadedApplication => s_LoadedApplication.Value;

    public static DownloadManager? m_DownloadManager => s_DownloadManager.Value;

    public static IProjectManager? m_ProjectManager => s_ProjectManager.Value;

    public static AssetBundleManifest? m_AssetBundleManifest => s_AssetBundleManifest.Value;

    public static string platform => s_Platform.Value ?? PLATFORM;

    public static string m_ManifestPath => s_ManifestPath.Value ?? "";

    /// <summary>The project service base URL (a deployment setting).</summary>
    public static string API_BASEURL => s_Instance.Value?.m_ApplicationConfiguration.m_ApiBaseUrl ?? "";

    /// <summary>The project service access token (a deployment setting).</summary>
    public static string ACCESS_TOKEN => s_Instance.Value?.m_ApplicationConfiguration.m_AccessToken ?? ApplicationServerConfig.DefaultAccessToken;

    /// <summary>The installed app (data and shipped-data folders, editor flag); set when the scene is wired.</summary>
    public ApplicationInfo applicationInfo
    {
        get => m_ApplicationInfo ?? throw new InvalidOperationException(
            $"The {nameof(ApiManager)} on '{name}' has no {nameof(applicationInfo)}; set it when wiring the scene.");
        set => m_ApplicationInfo = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device's network state; set when the scene is wired.</summary>
    public INetworkReachability reachability
    {
        get => m_Reachability ?? throw new InvalidOperationException(
            $"The {nameof(ApiManager)} on '{name}' has no {nameof(reachability)}; set it when wiring the scene.");
        set => m_Reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void Awake()
    {
        // A second manager in the same app leaves the first in charge.
        if (s_Instance[Engine] is { IsDestroyed: false })
        {
            return;
        }
        s_Instance[Engine] = this;
        s_SlipStreamMode[Engine] = false;
        s_LoadedApplication[Engine] = null;
        s_AssetBundleManifest[Engine] = null;
        s_Platform[Engine] = null;
        s_ManifestPath[Engine] = null;
        s_DownloadManager[Engine] = GetComponent<DownloadManager>();
        s_ProjectManager[Engine] = GetComponent<IProjectManager>();
    }

    protected override void OnEnable()
    {
        if (!ReferenceEquals(s_Instance[Engine], this))
        {
            return;
        }
        m_AwaitingNetwork = false;
        if (applicationInfo.isEditor && m_ClearCacheInEditor)
        {
            environment.bundleCache.ClearCache();
        }
        s_Platform[Engine] = PLATFORM;
        m_ProgressFloat?.SetValue(0f);
        s_ManifestPath[Engine] = environment.dataDirectory + Path.DirectorySeparatorChar + platform + ".manifest";
        m_LastKnownReachability = reachability.internetReachability;
        StartCoroutine(m_LastKnownReachability != NetworkReachability.NotReachable ? Initialize() : InitializeOffline());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance[Engine], this))
        {
            s_Instance[Engine] = null;
            s_DownloadManager[Engine] = null;
            s_ProjectManager[Engine] = null;
        }
    }

    protected override void Update()
    {
        var current = reachability.internetReachability;
        if (current != NetworkReachability.NotReachable && m_LastKnownReachability == NetworkReachability.NotReachable)
        {
            m_OnInternetBecameAvailable?.Raise();
            if (m_AwaitingNetwork)
            {
                // The start-up found nothing to start from; with the network back it runs again.
                OnEnable();
            }
        }
        m_LastKnownReachability = current;
    }

    public App? getSelectedApp() => s_LoadedApplication[Engine];

    public AssetBundleManifest? GetManifest() => s_AssetBundleManifest[Engine];

    /// <summary>Base64 (standard alphabet, padded) of the ASCII bytes of the app's identifier.</summary>
    public string getBundleAsBase() =>
        Convert.ToBase64String(Encoding.ASCII.GetBytes(m_ApplicationConfiguration.m_ApplicationIdentifier));

    public string getPlatform() => platform;

    public IProjectManager? getProjectManager() => s_ProjectManager[Engine];

    public void handleError(string message) => Debug.LogError(message);

    private DownloadEnvironment environment => (s_DownloadManager[Engine] ?? throw new InvalidOperationException(
        $"The {nameof(ApiManager)} on '{name}' needs a {nameof(DownloadManager)} on the same object.")).environment;

    /// <summary>The answer body of a finished request, or null after a network or HTTP error.</summary>
    private static string? AnswerOf(WebRequest request) =>
        request.result == WebRequestResult.Success ? request.downloadHandler?.text ?? "" : null;
}
