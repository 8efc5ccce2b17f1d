/*
 * Builds a headless engine with the networking toolkit's components wired by hand, so tests can
 * drive the project client without a device. The constructor assembles services, scene objects and
 * components but leaves "GameControl" inactive; Start activates it, which sets the client going.
 * From then on nothing advances unless a test steps the host: Pump is the loop beneath
 * StartAndSettle, Run and Settle. Two counters, fed by event listeners, tell StartAndSettle how
 * the client's start ended.
 */
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using Quillon.NetworkingToolkit.ApiManagement;
using Quillon.NetworkingToolkit.DataAssets;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.SceneManagement;
using Quillon.Utilities.SOArchitecture.Events;
using Quillon.Utilities.SOArchitecture.Variables;

namespace CityWalk.App.Tests.Projects;

/// <summary>Settings of a <see cref="ProjectRig"/>.</summary>
public sealed class RigOptions
{
    /// <summary>
    /// Null makes the client use a fixed loopback address on port 9 instead of a test's service.
    /// </summary>
    public Uri? projectService;
    public string? shippedDirectory;
    public NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork;
    public AWSIdentity? identity;
    /// <summary>
    /// Chooses the manager placed on "GameControl": true adds ProjectManager, false adds
    /// TovoProjectManager.
    /// </summary>
    public bool toolkitManager;
    public bool cacheOnStartup;
    public bool isEditor;
    public string accessToken = ApplicationServerConfig.DefaultAccessToken;
}

/// <summary>
/// A headless phone with "GameControl" holding the download manager, the project client and a
/// project manager, plus a scene controller with its transition overlay, on a data directory.
/// </summary>
public sealed class ProjectRig : IDisposable
{
    /// <summary>
    /// Wall-clock limit for one Pump call, not for a whole test; StartAndSettle pumps twice and so
    /// has two such limits.
    /// </summary>
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(30);

    public ProjectRig(string dataDirectory, RigOptions options)
    {
        this.dataDirectory = dataDirectory;
        host = new HeadlessHost();
        simulator = new DeviceSimulator();
        simulator.SetNetwork(options.network);
        preferences = Preferences.OpenInDirectory(dataDirectory);
        // The web service and the bundle cache get the same main-thread queue that Pump watches,
        // so work they post there ends its short wait.
        web = new WebRequestService(host.Engine.MainThreadQueue, simulator.network);
        bundles = new BundleCache(BundleCache.DefaultDirectory(dataDirectory), web, host.Engine.MainThreadQueue);
        // Without a shipped directory the path points to a "no-shipped-data" folder under the data
        // directory, which the rig does not create.
        application = new ApplicationInfo(ShippedData.Identifier, "1.0.0", dataDirectory,
            options.shippedDirectory ?? Path.Combine(dataDirectory, "no-shipped-data"), isEditor: options.isEditor);
        var persistent = host.Engine.SceneManager.persistentScene;

        var overlay = new GameObject(persistent, "SceneTransition");
        overlay.AddComponent<RectTransform>();
        overlay.AddComponent<Canvas>();
        var picture = new GameObject("Screenshot", overlay.transform);
        picture.AddComponent<RectTransform>().Stretch();
        picture.AddComponent<RawImage>();
        overlay.SetActive(false);
        controlCamera = new GameObject(persistent, "ControlCamera");
        controlCamera.SetActive(false);
        var controllerObject = new GameObject(persistent, "SceneController");
        controller = controllerObject.AddComponent<SceneController>();
        controller.m_SceneTransition = overlay;
        controller.m_ControlCamera = controlCamera;

        control = new GameObject(persistent, "GameControl");
        // Deactivated before any component is added, so the components do not wake with their
        // fields still unset. Configuration of this object belongs between here and Start.
        control.SetActive(false);
        downloads = control.AddComponent<DownloadManager>();
        downloads.environment = new DownloadEnvironment(web, preferences, bundles, dataDirectory, ShippedData.Identifier, host.Engine.Log);
        downloads.m_AWSIdentity = options.identity;
        api = control.AddComponent<ApiManager>();
        api.applicationInfo = application;
        api.reachability = simulator.network;
        api.m_ApplicationConfiguration = new ApplicationServerConfig
        {
            m_ApiBaseUrl = options.projectService?.AbsoluteUri.TrimEnd('/') ?? "http://127.0.0.1:9/api",
            m_AccessToken = options.accessToken,
        };
        api.m_CacheProjectsOnStartup = options.cacheOnStartup;
        api.m_ProgressFloat = progress;
        api.m_OnInitialised = initialisedEvent;
        api.m_InternetRequired = internetRequiredEvent;
        api.m_OnInternetBecameAvailable = internetBackEvent;
        if (options.toolkitManager)
        {
            toolkit = control.AddComponent<ProjectManager>();
            toolkit.applicationInfo = application;
        }
        else
        {
            tovo = control.AddComponent<TovoProjectManager>();
            tovo.applicationInfo = application;
        }
        // Both listeners are attached while "GameControl" is still inactive, so an event raised as
        // soon as it wakes is counted.
        Listen(initialisedEvent, () => initialised++);
        Listen(internetRequiredEvent, () => internetRequired++);
    }

    public HeadlessHost host { get; }
    public string dataDirectory { get; }
    public DeviceSimulator simulator { get; }
    public Preferences preferences { get; }
    public WebRequestService web { get; }
    public BundleCache bundles { get; }
    public ApplicationInfo application { get; }
    public GameObject control { get; }
    public GameObject controlCamera { get; }
    public DownloadManager downloads { get; }
    public ApiManager api { get; }
    public ProjectManager? toolkit { get; }
    public TovoProjectManager? tovo { get; }
    public SceneController controller { get; }
    /// <summary>
    /// The constructor sets exactly one of toolkit and tovo, so the null-forgiving fallback holds.
    /// The cast gives both operands of ?? a common type.
    /// </summary>
    public IProjectManager projects => (IProjectManager?)toolkit ?? tovo!;
    public Behaviour projectsBehaviour => (Behaviour?)toolkit ?? tovo!;
    /// <summary>
    /// Property initialisers run before the constructor body, so this variable and the events below
    /// already exist when they are handed to the client.
    /// </summary>
    public FloatVariable progress { get; } = new();
    public GameEvent initialisedEvent { get; } = new();
    public GameEvent internetRequiredEvent { get; } = new();
    public GameEvent internetBackEvent { get; } = new();
    public int initialised { get; private set; }
    public int internetRequired { get; private set; }

    /// <summary>Wakes "GameControl": the client starts.</summary>
    public ProjectRig Start()
    {
        control.SetActive(true);
        return this;
    }

    /// <summary>Starts and steps until the client reported initialised or that it needs the network.</summary>
    public ProjectRig StartAndSettle()
    {
        Start();
        // Any of three outcomes ends the wait: initialised, network required, or a logged manifest
        // failure, which would otherwise run into the time limit if neither event came. The
        // counters are never reset, so the condition describes the rig's whole life, not just this
        // call.
        Pump(() => initialised + internetRequired > 0 || host.LogSink.Contains("Failed to download manifest"), "the project client's start");
        Settle();
        return this;
    }

    private void Listen(GameEvent gameEvent, Action response)
    {
        var listener = new GameObject(host.Engine.SceneManager.persistentScene, "Listener");
        // Kept inactive until Event and Response are set, so the component is enabled only once it
        // knows which event to listen to.
        listener.SetActive(false);
        var component = listener.AddComponent<GameEventListener>();
        component.Event = gameEvent;
        component.Response.AddListener(response);
        listener.SetActive(true);
    }

    /// <summary>Runs a routine on the project manager to its end.</summary>
    public void Run(System.Collections.IEnumerator routine, string what)
    {
        var done = false;
        projectsBehaviour.StartCoroutine(Wrap(routine, () => done = true));
        Pump(() => done, what);
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator routine, Action finished)
    {
        // Yielding the inner routine makes the engine run it to its end before the callback fires,
        // which is how Run learns of completion.
        yield return routine;
        finished();
    }

    /// <summary>
    /// Steps the host until the condition holds. A condition that is already true costs no frame.
    /// It can be evaluated twice per pass, so it should have no side effects.
    /// </summary>
    public void Pump(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + s_Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            host.Step();
            // With nothing queued, waits up to 10 ms for a background thread to post work instead
            // of racing through frames. The wait is bounded because progress may depend on further
            // frames rather than on the queue, so the loop must step again either way.
            if (!condition() && host.Engine.MainThreadQueue.PendingCount == 0)
            {
                SpinWait.SpinUntil(() => host.Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(10));
            }
        }
    }

    public void Settle()
    {
        // The two extra frames let code that was waiting on the last request carry on. The running
        // count is not checked again afterwards, so a request started in those frames may still be
        // under way on return.
        Pump(() => web.runningCount == 0, "every request to complete");
        host.Step(2);
    }

    /// <summary>
    /// Closes the web service and the preferences but leaves the data directory on disk, so its
    /// contents remain for the caller to inspect, reuse or delete.
    /// </summary>
    public void Dispose()
    {
        web.Dispose();
        preferences.Dispose();
    }
}
