using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.Routines;
using CityWalk.Platform.AR;
using CityWalk.Platform.Json;
using CityWalk.Platform.Localization;
using CityWalk.Platform.SocialLogin;
using Generics.Events;
using Generics.Variables;
using Quillon.NetworkingToolkit.DownloadManagement;

namespace ApiManagement;

/// <summary>
/// Brings the app from launch to a filled content container: decides the AR back-end, restores a
/// stored sign-in, asks the current route provider for the app, themes and translations, routes,
/// starting points, retailers and images in that order, and hands the result to the container.
/// Any failed step makes it wait for the network to return and start over. Lives on "GameControl".
/// </summary>
public partial class TovoManager : Behaviour
{
    /// <summary>The preference that holds the signed-in user's JSON; this exact text, never formatted.</summary>
    public const string LOGIN_KEY = "login?user[email]={0}&user[password]={1}&user[app_id]={2}&access_token={3}";

    /// <summary>Int preference: 1 forces the legacy AR back-end at the next start.</summary>
    public const string FORCE_LEGACY_KEY = "force_legacy";

    public const string SPLASH_SCENE = "SplashScene";
    public const string MAP_SCENE = "ZoomableMap";

    /// <summary>The app whose starting points may fail to load without holding up start-up.</summary>
    public const int STARTINGPOINTS_OPTIONAL_APP_ID = 8;

    public const string API_LOGIN = AbstractRouteProvider.API_LOGIN;
    public const string API_REGISTER = AbstractRouteProvider.API_REGISTER;
    public const string API_RESET_PASSWORD = AbstractRouteProvider.API_RESET_PASSWORD;
    public const string API_ROUTES_FOR_USER = AbstractRouteProvider.API_ROUTES_FOR_USER;
    public const string API_NAVS_FOR_ROUTE = AbstractRouteProvider.API_NAVS_FOR_ROUTE;
    public const string API_AR_FOR_POI = AbstractRouteProvider.API_AR_FOR_POI;
    public const string API_GET_STARTINGPOINT = AbstractRouteProvider.API_GET_STARTINGPOINT;
    public static readonly string API_POIS_FOR_ROUTE = AbstractRouteProvider.API_POIS_FOR_ROUTE;

    private static readonly EngineLocal<CompatMode> s_Mode = new();

    /// <summary>Setting: the route service base URL (used for the account requests).</summary>
    public string apiUrl = "";

    /// <summary>Setting: the route service access token.</summary>
    public string accessToken = AbstractRouteProvider.DEFAULT_ACCESS_TOKEN;

    public TovoContainer? container;

    /// <summary>Raised once start-up has filled the container.</summary>
    public GameEvent? LoadedEvent;

    /// <summary>Raised with true when a user becomes signed in, false when a sign-in fails.</summary>
    public GameEvent? LoggedInEvent;

    /// <summary>Pops the scene stack.</summary>
    public GameEvent? OnPop;

    /// <summary>Receives the image download percentage.</summary>
    public FloatVariable? ImagesFloat;

    /// <summary>The scene object that carries the localisation store.</summary>
    public GameObject? data;

    /// <summary>The built-in Dutch translation.</summary>
    public TextAsset? defaultTranslation;

    /// <summary>Platform reference: the key-value preferences ("force_legacy", the login, the user's routes).</summary>
    public Preferences? preferences;

    /// <summary>Platform reference: identifier, platform and editor flag of the installed app.</summary>
    public ApplicationInfo? applicationInfo;

    public SocialLoginSdk? socialLogin;

    public ARPlatform? arPlatform;

    /// <summary>The file cache, for deleting a route's files.</summary>
    public IContentCache? contentCache;

    /// <summary>
    /// Called when the manager wakes, so the scene stack can count it among the loading managers
    /// it waits for before leaving the splash scene. Left empty until the scene stack exists.
    /// </summary>
    public Action<TovoManager>? registerLoadingManager;

    /// <summary>The app being loaded by the current run.</summary>
    public TovoApp? app;

    private DownloadManager? m_DownloadManager;
    private Coroutine? m_Run;
    private Action? m_NetworkListener;
    private ARPlatform? m_WaitingForArState;
    private LocalizationStore? m_SubscribedLocalization;

    /// <summary>The AR back-end of this run, decided before each start-up; read by the AR scene.</summary>
    public static CompatMode mode
    {
        get => s_Mode.Value;
        set => s_Mode.Value = value;
    }

    /// <summary>The localisation store on <see cref="data"/>.</summary>
    public LocalizationStore Localization =>
        (data ?? throw Unwired(nameof(data))).GetComponent<LanguageSource>()?.Store
        ?? throw new InvalidOperationException($"The data object '{data.name}' has no LanguageSource; add one when the root scene is built.");

    /// <summary>The download manager on the same object, looked up when the manager is enabled.</summary>
    public DownloadManager? downloadManager => m_DownloadManager;

    /// <summary>True while a start-up run waits for connectivity to return.</summary>
    public bool isWaitingForNetwork => m_NetworkListener is not null;

    protected override void Awake() => registerLoadingManager?.Invoke(this);

    protected override void OnEnable()
    {
        Container.setUser(null);
        m_DownloadManager = GetComponent<DownloadManager>();
        attemptRestoreLogin(_ => Debug.Log(Container.getUser()?.email + " logged in."));
        Engine.Time.targetFrameRate = 60;
        InitializeSocialLogin();
        var localization = Localization;
        localization.languageChanged.AddListener(OnLanguageChanged);
        m_SubscribedLocalization = localization;
        localization.SetLanguage("Nederlands", "nl", true, false);
    }

    protected override void OnDisable()
    {
        // Unsubscribe from the store we listened to, not via "data": at teardown "data" may be gone first.
        m_SubscribedLocalization?.languageChanged.RemoveListener(OnLanguageChanged);
        m_SubscribedLocalization = null;
        StopWaitingForNetwork();
        StopWaitingForArState();
        m_Run = null;
    }

    /// <summary>Starts a new run when the splash scene is on screen again; offered to scene wiring.</summary>
    public void Reinitialize()
    {
        if (Engine.SceneManager.activeScene.name == SPLASH_SCENE)
        {
            BeginRun(Initialize());
        }
    }

    /// <summary>Removes the files of a route; its stored answers stay.</summary>
    public void deleteRouteDependencies(RouteObject r, Action? onComplete)
    {
        r.Delete(ContentCache);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Restores the stored sign-in: the user becomes the container's user, with its stored own
    /// routes, and <see cref="LoggedInEvent"/> is raised. Nothing happens without a stored sign-in.
    /// </summary>
    public void attemptRestoreLogin(Action<bool>? onSuccess)
    {
        var stored = Preferences.GetString(LOGIN_KEY);
        if (stored.Length == 0)
        {
            return;
        }
        if (!JsonReader.TryCreate<User>(stored, out var user, out var error))
        {
            Debug.LogWarning("The stored sign-in could not be read: " + error);
            return;
        }
        if (user.userid != User.NO_ROUTES_USER_ID)
        {
            var routes = Preferences.GetString(ManagerUrls.UserRoutesKey(user.userid));
            if (routes.Length > 0)
            {
                if (JsonReader.TryCreate<RouteHolder>(routes, out var holder, out error))
                {
                    user.setRoutes(holder.routes);
                }
                else
                {
                    Debug.LogWarning("The stored routes of the signed-in user could not be read: " + error);
                }
            }
        }
        Container.setUser(user);
        onSuccess?.Invoke(true);
        LoggedInEvent?.RaiseWithBoolean(true);
    }

    /// <summary>The request URLs on the manager's own settings.</summary>
    internal RouteRequestUrls ManagerUrls => new(apiUrl, accessToken, () => Localization.CurrentLanguageCode);

    private void InitializeSocialLogin()
    {
        var sdk = socialLogin;
        if (sdk is null)
        {
            return;
        }
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(
            () =>
            {
                if (sdk.IsInitialized)
                {
                    sdk.ActivateApp();
                }
                else
                {
                    Debug.Log("Failed to Initialize the Facebook SDK");
                }
            },
            isGameShown => Engine.Time.timeScale = isGameShown ? 1f : 0f);
    }

    private void OnLanguageChanged(bool changed)
    {
        if (Engine.SceneManager.activeScene.name == MAP_SCENE)
        {
            OnPop?.Raise();
            return;
        }
        BeginRun(CheckARCompat());
    }

    /// <summary>
    /// Starts a run, ending the one under way: two runs filling the same container at once would
    /// mix their answers (a language change during start-up would otherwise do exactly that).
    /// </summary>
    private void BeginRun(IEnumerator routine)
    {
        StopWaitingForNetwork();
        StopWaitingForArState();
        if (m_Run is not null)
        {
            StopCoroutine(m_Run);
        }
        m_Run = StartCoroutine(routine);
    }

    private TovoContainer Container => container ?? throw Unwired(nameof(container));

    private Preferences Preferences => preferences ?? throw Unwired(nameof(preferences));

    private ApplicationInfo ApplicationInfo => applicationInfo ?? throw Unwired(nameof(applicationInfo));

    private IContentCache ContentCache => contentCache ?? throw Unwired(nameof(contentCache));

    private InvalidOperationException Unwired(string field) => new(
        $"The TovoManager on '{name}' has no {field}; set it when the root scene is built.");
}
