/*
 * Drives RouteProviderFactory on a headless engine with a simulated network and checks which
 * provider it picks and when its event fires. The constructor wires everything on an inactive
 * object; a test then sets the network, calls Wake and steps frames. The event and the instance
 * are reached through the type, not the object, so Wake has to activate the factory before it
 * subscribes the counter m_Fired.
 */
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;

namespace CityWalk.App.Tests.Providers;

public class RouteProviderFactoryTests
{
    private readonly HeadlessHost m_Host = new();
    private readonly DeviceSimulator m_Device = new();
    private readonly RouteProviderFactory m_Factory;
    private readonly AbstractRouteProvider m_Online;
    private readonly AbstractRouteProvider m_Offline;
    private int m_Fired;

    public RouteProviderFactoryTests()
    {
        var root = new GameObject(m_Host.Engine.SceneManager.activeScene, "Providers");
        // Inactive until Wake, so the providers and the network source are assigned before the
        // factory starts.
        root.SetActive(false);
        // Both providers have the same type; the tests tell them apart by reference with
        // Assert.Same.
        m_Online = root.AddComponent<OfflineRouteProvider>();
        m_Offline = root.AddComponent<OfflineRouteProvider>();
        m_Factory = root.AddComponent<RouteProviderFactory>();
        m_Factory._onlineRouteProvider = m_Online;
        m_Factory._offlineRouteProvider = m_Offline;
        m_Factory.reachability = m_Device.network;
    }

    private void Wake()
    {
        // Activation must come first: a waking factory replaces the static event, so a listener
        // added earlier would stay on the old one and m_Fired would remain 0.
        m_Factory.gameObject.SetActive(true);
        RouteProviderFactory.OnNetworkStateChanged.AddListener(() => m_Fired++);
    }

    [Fact]
    public void Without_connection_the_offline_provider_is_chosen_after_one_frame_and_the_event_fires_when_any_returns()
    {
        m_Device.SetNetwork(NetworkReachability.NotReachable);
        Wake();
        Assert.Same(m_Factory, RouteProviderFactory.Instance);
        // Waking only registers the instance; the provider is chosen in the first frame.
        Assert.Null(m_Factory.Provider);

        m_Host.Step();
        Assert.Same(m_Offline, m_Factory.Provider);
        // Further frames without a connection must not fire either.
        m_Host.Step(10);
        Assert.Equal(0, m_Fired);

        m_Device.SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        m_Host.Step();
        Assert.Same(m_Online, m_Factory.Provider);
        Assert.Equal(1, m_Fired);
    }

    [Fact]
    public void A_start_with_a_connection_fires_in_the_first_frame()
    {
        // No network is set here, so the simulator's initial state applies, which the last
        // assertion shows to be the local network.
        Wake();
        m_Host.Step();
        Assert.Same(m_Online, m_Factory.Provider);
        Assert.Equal(1, m_Fired);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m_Factory.lastKnownNetworkState);
    }

    [Fact]
    public void Mobile_data_to_wifi_changes_nothing_visible_and_losing_the_network_never_fires()
    {
        m_Device.SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        Wake();
        m_Host.Step(2);
        Assert.Equal(1, m_Fired);

        m_Device.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        m_Host.Step(2);
        Assert.Same(m_Online, m_Factory.Provider);
        // Still the one event from the start: both states count as connected, so the switch fires
        // nothing.
        Assert.Equal(1, m_Fired);

        m_Device.SetNetwork(NetworkReachability.NotReachable);
        m_Host.Step();
        Assert.Same(m_Offline, m_Factory.Provider);
        Assert.Equal(1, m_Fired);

        m_Device.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        m_Host.Step();
        // Only the return of a connection adds to the count, so start, loss and return give 2.
        Assert.Equal(2, m_Fired);
    }

    [Fact]
    public void A_new_factory_replaces_the_event_and_its_listeners()
    {
        Wake();
        var before = RouteProviderFactory.OnNetworkStateChanged;
        Assert.Equal(1, before.listenerCount);

        var second = new GameObject(m_Host.Engine.SceneManager.activeScene, "Second");
        second.SetActive(false);
        var factory = second.AddComponent<RouteProviderFactory>();
        factory.reachability = m_Device.network;
        second.SetActive(true);

        Assert.Same(factory, RouteProviderFactory.Instance);
        Assert.NotSame(before, RouteProviderFactory.OnNetworkStateChanged);
        // Listeners are not carried over, so code that subscribed earlier must subscribe again
        // after a new factory wakes.
        Assert.Equal(0, RouteProviderFactory.OnNetworkStateChanged.listenerCount);
    }

    [Fact]
    public void Engines_on_other_threads_see_their_own_factory()
    {
        Wake();
        // Starts out non-null, so the null seen below proves that the other thread really read its
        // own, empty instance.
        RouteProviderFactory? seenElsewhere = m_Factory;
        var thread = new Thread(() => seenElsewhere = RouteProviderFactory.Instance);
        thread.Start();
        thread.Join();
        Assert.Null(seenElsewhere);
        Assert.Same(m_Factory, RouteProviderFactory.Instance);
    }
}
