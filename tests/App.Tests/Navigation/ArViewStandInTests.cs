/*
 * Checks what happens when a view is opened while the AR scene may or may not be registered. The
 * constructor selects a route with one POI and records each string raised on the push event.
 * Without a registered AR scene, opening it marks the selected POI as found and pushes nothing;
 * otherwise the scene name is pushed and the POI is left alone.
 */
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using Generics.Events;

namespace CityWalk.App.Tests.Navigation;

public sealed class ArViewStandInTests
{
    private readonly PopupFixture m_Popups = new();
    private readonly TovoContainer m_Container = new();
    private readonly List<string> m_Pushed = new();
    private readonly Routepoi m_Poi = new() { id = 402, name = "Kerkpoort" };
    private readonly ArViewStandIn m_StandIn;

    public ArViewStandInTests()
    {
        var route = new RouteObject { id = 4 };
        route.routepois.Add(m_Poi);
        route.setSelectedPoi(m_Poi);
        m_Container.SetSelectedRoute(route);
        var push = new GameEvent();
        var scene = m_Popups.Host.Engine.SceneManager.persistentScene;
        var listener = new GameObject(scene, "PushListener").AddComponent<GameEventListener>();
        listener.Event = push;
        push.RegisterListener(listener);
        listener.StringResponse.AddListener(m_Pushed.Add);
        m_StandIn = new GameObject(scene, "ArViewStandIn").AddComponent<ArViewStandIn>();
        m_StandIn.container = m_Container;
        m_StandIn.OnPush = push;
    }

    [Fact]
    public void Without_an_ar_view_the_selected_poi_counts_as_found_once_and_nothing_is_pushed()
    {
        var founds = 0;
        m_Poi.found.AddListener(() => founds++);
        // Opened twice on purpose: the second call finds the POI already found and must not raise
        // the event again.
        m_StandIn.Open(SceneSwitcher.AR_SCENE);
        m_StandIn.Open(SceneSwitcher.AR_SCENE);
        Assert.True(m_Poi.wasFound);
        Assert.Equal(1, founds);
        Assert.Empty(m_Pushed);
        Assert.Contains(m_Popups.Host.LogSink.entries, e => e.message == "No AR view in this app: POI 402 counts as found");
    }

    [Fact]
    public void Other_views_and_a_registered_ar_view_are_pushed_and_leave_the_poi_unfound()
    {
        m_StandIn.Open(SceneSwitcher.PANORAMA_SCENE);
        m_Popups.Host.Engine.SceneManager.RegisterScene(SceneSwitcher.AR_SCENE, _ => { });
        m_StandIn.Open(SceneSwitcher.AR_SCENE);
        Assert.Equal([SceneSwitcher.PANORAMA_SCENE, SceneSwitcher.AR_SCENE], m_Pushed);
        Assert.False(m_Poi.wasFound);
    }
}
