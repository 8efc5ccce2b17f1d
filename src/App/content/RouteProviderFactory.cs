using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Events;

/// <summary>
/// Owns the online and the offline provider and exposes the one that suits the device's
/// connectivity: online with any connection, offline without. <see cref="OnNetworkStateChanged"/>
/// fires whenever connectivity returns after none.
/// <para>
/// <see cref="Instance"/> and <see cref="OnNetworkStateChanged"/> are class-level and set anew when
/// a factory wakes. They are per thread, because every engine runs on its own main thread: engines
/// running side by side (parallel tests) each see their own factory.
/// </para>
/// </summary>
public class RouteProviderFactory : Behaviour
{
    private static readonly EngineLocal<RouteProviderFactory?> s_Instance = new();
    private static readonly EngineLocal<EngineEvent> s_OnNetworkStateChanged = new(static () => new EngineEvent());

    public AbstractRouteProvider? _onlineRouteProvider;
    public AbstractRouteProvider? _offlineRouteProvider;

    /// <summary>Scene setting; carries no behaviour.</summary>
    public bool _dontDestroyOnLoad = true;

    /// <summary>Scene reference: the device's network reachability.</summary>
    public INetworkReachability? reachability;

    /// <summary>The last connectivity seen; none until the first selection.</summary>
    public NetworkReachability lastKnownNetworkState = NetworkReachability.NotReachable;

    private bool m_SelectionStarted;

    public static RouteProviderFactory? Instance => s_Instance.Value;

    /// <summary>Raised when connectivity returns after none (also in the first frame of a start with a connection).</summary>
    public static EngineEvent OnNetworkStateChanged => s_OnNetworkStateChanged.Value;

    /// <summary>The current provider; none until the first selection, one frame after the factory woke.</summary>
    public IRouteProvider? Provider { get; private set; }

    protected override void Awake()
    {
        s_Instance[Engine] = this;
        s_OnNetworkStateChanged[Engine] = new EngineEvent();
    }

    protected override void OnEnable()
    {
        if (!m_SelectionStarted)
        {
            m_SelectionStarted = true;
            StartCoroutine(InitialSelection());
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance[Engine], this))
        {
            s_Instance[Engine] = null;
        }
    }

    protected override void Update()
    {
        var current = Reachability.internetReachability;
        if (current == lastKnownNetworkState)
        {
            return;
        }
        Provider = Select(current);
        var wasOffline = lastKnownNetworkState == NetworkReachability.NotReachable;
        lastKnownNetworkState = current;
        if (wasOffline)
        {
            OnNetworkStateChanged.Invoke();
        }
    }

    private IEnumerator InitialSelection()
    {
        yield return null;
        var current = Reachability.internetReachability;
        Provider = Select(current);
        lastKnownNetworkState = current;
    }

    private IRouteProvider Select(NetworkReachability state) =>
        (state == NetworkReachability.NotReachable ? _offlineRouteProvider : _onlineRouteProvider)
        ?? throw new InvalidOperationException(
            $"The RouteProviderFactory on '{name}' lacks its {(state == NetworkReachability.NotReachable ? "offline" : "online")} provider; set it when the root scene is built.");

    private INetworkReachability Reachability => reachability ?? throw new InvalidOperationException(
        $"The RouteProviderFactory on '{name}' has no reachability; set it when the root scene is built.");
}
