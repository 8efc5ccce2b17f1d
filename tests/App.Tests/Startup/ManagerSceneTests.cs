/*
 * Checks how the manager reacts to language changes, teardown, faulty wiring and its hooks,
 * depending on which scene is active. The tests drive a full StartupRig: Show switches the active
 * scene, stepping lets the coroutines run, and rig.LoadedCount tells how many runs have completed.
 * Most of the overlap checks step on after the expected result, so that a second run would have
 * time to show itself.
 */
using ApiManagement;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Scenes;
using Generics.Events;

namespace CityWalk.App.Tests.Startup;

/// <summary>What the manager does in which scene, and runs that overlap.</summary>
public class ManagerSceneTests(PackServiceFixture fixture) : IClassFixture<PackServiceFixture>
{
    private PackService Service => fixture.Service;

    /// <summary>
    /// Registers a scene with an empty builder if the name is unknown, loads it next to the present
    /// ones and makes it active. Additive loading keeps the scene that holds the manager. The load
    /// advances only while the rig steps, so the scene is activated after isDone.
    /// </summary>
    private static void Show(StartupRig rig, string sceneName)
    {
        var scenes = rig.Host.Engine.SceneManager;
        if (!scenes.IsRegistered(sceneName))
        {
            scenes.RegisterScene(sceneName, _ => { });
        }
        var load = scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        rig.Until(() => load.isDone);
        scenes.SetActiveScene(scenes.GetSceneByName(sceneName)!);
    }

    [Fact]
    public void A_language_change_on_the_map_pops_to_the_splash_scene_where_Reinitialize_loads_again()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        var pops = 0;
        var listener = new CityWalk.Engine.GameObject(rig.Host.Engine.SceneManager.persistentScene, "PopListener");
        // The object is inactive while the component is added, so Event and Response are set
        // before the listener is first enabled.
        listener.SetActive(false);
        var onPop = listener.AddComponent<GameEventListener>();
        onPop.Event = rig.Root.popEvent;
        onPop.Response.AddListener(() => pops++);
        listener.SetActive(true);

        Show(rig, TovoManager.MAP_SCENE);
        rig.Root.localization.SetLanguage("English", "en", true, false);
        rig.Step(200);
        // On the map a language change raises one pop and starts no run: the count is still 1 from
        // the first load.
        Assert.Equal(1, pops);
        Assert.Equal(1, rig.LoadedCount);

        // With the map still active, Reinitialize does nothing either.
        rig.Root.tovoManager.Reinitialize();
        rig.Step(200);
        Assert.Equal(1, rig.LoadedCount);

        Show(rig, TovoManager.SPLASH_SCENE);
        // The same call with the splash scene active does load, bringing the count to 2 with the
        // English names.
        rig.Root.tovoManager.Reinitialize();
        rig.UntilLoaded(2);
        Assert.Equal("City walk", rig.Container.getAllRoutes()[0].name);
    }

    [Fact]
    public void A_language_change_during_start_up_replaces_the_run_instead_of_mixing_two()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        // Seventy steps should land in the middle of the first run. The assert that follows guards
        // this: if start-up became quicker, the test would fail here and not quietly check
        // something else.
        rig.Step(70);
        Assert.Equal(0, rig.LoadedCount);

        rig.Root.localization.SetLanguage("English", "en", true, false);
        rig.UntilLoaded();
        // The extra steps give a surviving first run time to finish. It would show up as a count
        // of 2 or as repeated or mixed route ids.
        rig.Step(300);

        Assert.Equal(1, rig.LoadedCount);
        Assert.Equal("City walk", rig.Container.getAllRoutes()[0].name);
        Assert.Equal([100, 101, 200], rig.Container.getAllRoutes().Select(r => r.id));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tearing_down_the_app_in_either_order_logs_no_error(bool dataFirst)
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        var engine = rig.Host.Engine;
        // The two objects refer to each other's parts, so each order makes one of them go while
        // the other is still there.
        var first = dataFirst ? rig.Root.data : rig.Root.gameControl;
        var second = dataFirst ? rig.Root.gameControl : rig.Root.data;

        engine.DestroyImmediate(first);
        engine.DestroyImmediate(second);
        // Steps on so that work left for a later frame can still log its error.
        rig.Step(2);

        Assert.DoesNotContain(rig.Host.LogSink.entries, e => e.level >= LogLevel.Error);
    }

    [Fact]
    public void Enabling_the_manager_when_its_data_object_has_no_LanguageSource_reports_the_wiring_fault()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        // The object is switched off first, because it is the switch back on that looks up the
        // LanguageSource again.
        rig.Root.gameControl.SetActive(false);
        rig.Host.Engine.DestroyImmediate(rig.Root.languageSource);

        // The exception comes straight out of SetActive, so no step is needed to see it.
        var error = Assert.Throws<InvalidOperationException>(() => rig.Root.gameControl.SetActive(true));
        Assert.Equal("The data object 'data' has no LanguageSource; add one when the root scene is built.", error.Message);
    }

    [Fact]
    public void The_scene_stack_hears_of_the_manager_when_it_wakes()
    {
        TovoManager? registered = null;
        // The hook is set before activation and called while the rig is being built, hence no step
        // before the assert.
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(),
            beforeActivate: r => r.Root.tovoManager.registerLoadingManager = m => registered = m);
        Assert.Same(rig.Root.tovoManager, registered);
    }

    [Fact]
    public void getAppPois_starts_the_routes_of_a_poi_subtype_at_that_poi()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        var app = rig.Container.serverApp;
        // Null tells a callback that was not called apart from one that reported false.
        bool? reported = null;
        var done = false;
        rig.Root.tovoManager.StartCoroutine(Run());
        rig.Until(() => done);

        Assert.True(reported);
        foreach (var route in app.themes[0].routes)
        {
            // The routes of the matching theme get starting point id 0 and the poi's coordinates,
            // while the other theme's route below keeps its point 2.
            Assert.Equal((0, 51.9545f, 5.6195f), (route.route.startingpoint_id, route.route.startingpoint.latitude, route.route.startingpoint.longitude));
        }
        Assert.Equal(2, app.themes[1].routes[0].route.startingpoint_id);
        Assert.Contains("Stadswandeling matches subtype 10", rig.Log);
        // The exception comes from the call itself, without the result being enumerated, so a
        // caller meets it before any coroutine starts.
        Assert.Throws<NotImplementedException>(() => rig.Root.offlineProvider.getAppPois(app, _ => { }));

        // Yields the provider's routine, so done is set after it has ended and not already when it
        // reports.
        System.Collections.IEnumerator Run()
        {
            yield return rig.Root.onlineProvider.getAppPois(app, ok => reported = ok);
            done = true;
        }
    }
}
