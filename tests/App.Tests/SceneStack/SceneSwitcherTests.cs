/*
 * Checks the scene stack from start-up onwards: managers that gate the first map, pushes that
 * cover a scene, pops that reveal it, and the pictures shown during a transition. A test usually
 * acts through the SceneSwitcher or a game event, lets Settle step frames until no transition
 * runs, and then compares Stack, Loaded_ and Active. Stack and Loaded_ can differ, since a scene
 * may be on the stack while unloaded, or loaded while off the stack. A newly loaded map holds its
 * transition until MapReady is raised, so that event has to come before Settle.
 */
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;
using Generics.Events;

namespace CityWalk.App.Tests.SceneStack;

public class SceneSwitcherTests
{
    [Fact]
    public void The_splash_scene_shows_first_without_a_transition()
    {
        var f = new StackFixture();
        Assert.Equal(["SplashScene"], f.Stack);
        Assert.Equal(["SplashScene"], f.Loaded_);
        Assert.Equal("SplashScene", f.Active);
        Assert.False(f.Switcher.isTransitioning);
    }

    [Fact]
    public void The_map_comes_only_when_every_manager_has_finished()
    {
        var f = new StackFixture(managers: 2);
        // Each call reports one manager as finished. The first of two only moves the count to 1,
        // so the map must not load however many frames pass.
        f.Switcher.LoadInitialScene("ZoomableMap");
        f.Host.Step(5);
        Assert.Contains("1 of 2 managers finished", f.Log);
        Assert.Equal(["SplashScene"], f.Loaded_);

        f.Switcher.LoadInitialScene("ZoomableMap");
        Assert.Contains("2 of 2 managers finished", f.Log);
        f.Host.RunUntil(() => f.Switcher.pendingTransition, 30);
        f.MapReady.Raise();
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap"], f.Stack);
        // The splash scene keeps its place at the bottom of the stack although it has been
        // unloaded, which is why the two lists differ.
        Assert.Equal(["ZoomableMap"], f.Loaded_);
        Assert.Equal("ZoomableMap", f.Active);
    }

    [Fact]
    public void Two_apps_on_one_thread_count_only_their_own_managers()
    {
        var first = new StackFixture(managers: 1);
        // The fixture registers managers against its own engine. A count shared by both apps would
        // come to 3, while the test expects 1 and 2.
        var second = new StackFixture(managers: 2);

        first.Switcher.LoadInitialScene("ZoomableMap");
        second.Switcher.LoadInitialScene("ZoomableMap");

        Assert.Contains("1 of 1 managers finished", first.Log);
        Assert.Contains("1 of 2 managers finished", second.Log);
        Assert.Equal((1, 2), (first.Switcher.loadingManagerCount, second.Switcher.loadingManagerCount));
        first.Host.RunUntil(() => first.Switcher.pendingTransition, 30);
        // The second app gets the same 30 frames that the first was allowed for reaching its
        // pending transition, so a map wrongly requested there would have time to appear.
        second.Host.Step(30);
        Assert.Equal(["SplashScene"], second.Loaded_);
    }

    [Fact]
    public void The_loaded_event_pushes_the_map_and_a_second_start_up_brings_it_back_after_a_pop()
    {
        var f = new StackFixture();
        // With one registered manager, raising LoadedEvent counts as that manager finishing, so it
        // alone starts the map.
        f.Loaded.Raise();
        f.Host.RunUntil(() => f.Switcher.pendingTransition, 30);
        f.MapReady.Raise();
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap"], f.Stack);

        // A language change on the map pops back to the splash scene, where start-up runs again.
        f.Pop.Raise();
        f.Settle();
        Assert.Equal(["SplashScene"], f.Stack);
        // The pop unloads the map and loads the splash scene again, so the second start-up has to
        // load a new map and wait for a new ready event.
        Assert.Equal(["SplashScene"], f.Loaded_);
        f.Loaded.Raise();
        f.Host.RunUntil(() => f.Switcher.pendingTransition, 30);
        f.MapReady.Raise();
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap"], f.Stack);
        // Both start-ups must log the same line, which holds only if the count starts afresh the
        // second time; a running count would be at 2 by then.
        Assert.Equal(2, f.Log.Count(l => l == "1 of 1 managers finished"));
    }

    [Fact]
    public void A_new_map_waits_for_its_ready_event_and_a_second_one_does_nothing()
    {
        var f = new StackFixture();
        f.Switcher.LoadInitialScene("ZoomableMap");
        f.Host.RunUntil(() => f.Switcher.pendingTransition, 30);
        // Sixty frames without the ready event show that time alone does not start the animation:
        // the transition stays open and the animator idle.
        f.Host.Step(60);
        Assert.True(f.Switcher.isTransitioning);
        Assert.Equal(AnimatorPresetsIdle, f.Builder.animator.GetCurrentStateName());

        f.MapReady.Raise();
        // No frame is stepped in between, so raising the event must clear the flag within the call
        // itself.
        Assert.False(f.Switcher.pendingTransition);
        f.Settle();
        Assert.False(f.Switcher.isTransitioning);

        f.MapReady.Raise();
        // The trigger is read before any frame runs, since stepping could consume it. The check
        // after five frames then covers a transition that starts late.
        Assert.False(f.Builder.animator.IsTriggerSet(SceneSwitcher.PUSH_TRIGGER));
        f.Host.Step(5);
        Assert.False(f.Switcher.isTransitioning);
    }

    [Fact]
    public void A_map_that_reports_ready_while_it_wakes_still_animates_in()
    {
        StackFixture? fixture = null;
        // The constructor only registers this lambda. It runs when the map scene is built, after
        // ToMapWithoutReady asks for it, and by then fixture has been assigned.
        var f = fixture = new StackFixture(mapExtra: s => s.CreateGameObject("Announcer").AddComponent<RaiseOnEnable>().ready = fixture!.MapReady);
        f.ToMapWithoutReady();
        // The test raises no ready event itself, so settling can succeed only through the one the
        // Announcer raises.
        f.Settle();
        Assert.Equal("ZoomableMap", f.Active);
        Assert.False(f.Switcher.isTransitioning);
    }

    [Fact]
    public void A_push_covers_the_map_and_a_pop_reveals_it_with_the_same_objects_active()
    {
        var f = new StackFixture();
        f.ToMap();
        // Compass carries the keep-alive tag, so it must stay active while the other roots of the
        // covered map are switched off.
        var keeper = f.Root("ZoomableMap", "Compass");

        f.Switcher.OnPush("360Texture");
        // Stopping as soon as the new scene is loaded catches the transition midway, when the
        // map's roots must already be inactive.
        f.Host.RunUntil(() => f.Loaded_.Contains("360Texture"), 30);
        Assert.False(f.Root("ZoomableMap", "Markers").activeSelf);
        Assert.False(f.Root("ZoomableMap", "MapCamera").activeSelf);
        Assert.True(keeper.activeSelf);
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap", "360Texture"], f.Stack);
        Assert.Equal("360Texture", f.Active);
        Assert.True(keeper.activeSelf);

        f.Switcher.OnPop();
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap"], f.Stack);
        Assert.Equal(["ZoomableMap"], f.Loaded_);
        Assert.Equal("ZoomableMap", f.Active);
        Assert.True(f.Root("ZoomableMap", "Markers").activeSelf);
        Assert.True(f.Root("ZoomableMap", "MapCamera").activeSelf);
        // RoutePanel was inactive before the push. A reveal that simply activated the map's roots
        // would show it, so the earlier state of each has to be restored.
        Assert.False(f.Root("ZoomableMap", "RoutePanel").activeSelf);
        Assert.True(keeper.activeSelf);
    }

    [Fact]
    public void Pushing_a_name_already_on_the_stack_leaves_the_stack_but_still_changes_scene()
    {
        var f = new StackFixture();
        f.ToMap();
        f.Switcher.OnPush("360Texture");
        f.Settle();
        // ZoomableMap is already second on the stack, so nothing is added or removed and the map
        // is revealed. Afterwards the top of the stack is 360Texture while the active scene is
        // ZoomableMap.
        f.Switcher.OnPush("ZoomableMap");
        f.Host.Step(3);
        Assert.True(f.Switcher.isTransitioning);
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap", "360Texture"], f.Stack);
        Assert.Equal("ZoomableMap", f.Active);
        Assert.True(f.Root("ZoomableMap", "Markers").activeSelf);
    }

    [Fact]
    public void Two_boolean_pops_in_quick_succession_pop_once_and_false_only_hides()
    {
        var f = new StackFixture();
        f.ToMap();
        f.Switcher.OnPush("360Texture");
        f.Settle();
        f.Switcher.OnPush("Details");
        f.Settle();

        f.Switcher.OnPop(false);
        // The repeat is ignored while the first pop runs, so only Details leaves the stack. If
        // both counted, the map would be on top.
        f.Switcher.OnPop(false);
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap", "360Texture"], f.Stack);
        Assert.Equal("360Texture", f.Active);
        // Only hidden: a later push of the same name reveals it without loading.
        Assert.Contains("Details", f.Loaded_);
        var text = f.Root("Details", "Text");
        Assert.False(text.activeSelf);
        f.Switcher.OnPush("Details");
        f.Settle();
        // A reload would build a new Text object, so getting the same instance back proves that
        // the hidden scene was reused.
        Assert.Same(text, f.Root("Details", "Text"));
        Assert.True(text.activeSelf);
    }

    [Fact]
    public void A_revealed_scene_without_a_camera_still_ends_its_transition()
    {
        var f = new StackFixture();
        f.ToMap();
        f.Switcher.OnPush("Details");
        f.Settle();
        f.Switcher.OnPush("360Texture");
        f.Settle();
        // Details is on the stack below 360Texture, so this push reveals it instead of loading it.
        // It has no camera to draw the incoming picture, and the transition must end without one.
        f.Switcher.OnPush("Details");
        f.Settle();
        Assert.Equal("Details", f.Active);
        Assert.False(f.Switcher.isTransitioning);
    }

    [Fact]
    public void The_transition_shows_the_frozen_frame_over_the_incoming_picture_and_releases_it_at_the_end()
    {
        var f = new StackFixture();
        f.ToMap();
        var mapCamera = f.Root("ZoomableMap", "MapCamera").GetComponent<Camera>()!;
        Assert.Null(mapCamera.targetTexture);

        f.Switcher.OnPush("360Texture");
        // The pictures exist only while the transition runs, so the test stops once the new scene
        // is loaded and looks at them before settling.
        f.Host.RunUntil(() => f.Loaded_.Contains("360Texture"), 30);
        // The texture is kept in a local because the raw image lets go of it at the end, and the
        // test still has to see that it was destroyed.
        var frozen = f.Switcher.currentRawImage!.texture;
        Assert.NotNull(frozen);
        // The size is that of the simulated screen, which the fixture sets to 540 by 960.
        Assert.Equal((540, 960), (frozen!.width, frozen.height));
        Assert.Same(f.Switcher.newSceneTexture, f.Switcher.newRawImage!.texture);
        var panorama = f.Root("360Texture", "PanoramaCamera").GetComponent<Camera>()!;
        // The incoming camera draws into the very texture that newRawImage shows. Its target must
        // be null again afterwards, or it would go on drawing there instead of on the screen.
        Assert.Same(f.Switcher.newSceneTexture, panorama.targetTexture);

        f.Settle();
        Assert.True(frozen.IsDestroyed);
        Assert.Null(f.Switcher.currentRawImage.texture);
        Assert.Null(panorama.targetTexture);
    }

    [Fact]
    public void Popping_the_bottom_only_warns()
    {
        var f = new StackFixture();
        f.Switcher.OnPop();
        // Only the splash scene is on the stack, so neither form of OnPop may remove it or begin a
        // transition.
        f.Switcher.OnPop(true);
        f.Host.Step(5);
        Assert.Contains("OnPop called but stack is empty.", f.Log);
        Assert.Equal(["SplashScene"], f.Stack);
        Assert.False(f.Switcher.isTransitioning);
    }

    [Fact]
    public void The_screen_timeout_is_restored_as_it_was_when_the_app_started()
    {
        var f = new StackFixture();
        f.Switcher.SetScreenTimeout(false);
        Assert.Equal(CityWalk.Engine.Device.SleepTimeout.NeverSleep, f.Device.screen.sleepTimeout);
        f.Switcher.SetScreenTimeout(true);
        // The fixture sets the timeout to 45 before it builds the scene stack, so restoring must
        // bring back that value and not a fixed default.
        Assert.Equal(45, f.Device.screen.sleepTimeout);
    }

    [Fact]
    public void A_back_button_pops_through_the_built_in_event()
    {
        var f = new StackFixture();
        f.ToMap();
        f.Switcher.OnPush("Details");
        f.Settle();
        var canvas = UiFactory.CreateCanvas(f.Host.Engine, "DetailsCanvas");
        // PopButton is given no event here, so the tap must reach the switcher through the asset
        // named by POP_EVENT, the same one the fixture hands to the builder.
        UiFactory.CreateButton(canvas.transform, "Back", "Terug").gameObject.AddComponent<PopButton>();
        f.Host.Step(2);
        new UiDriver(f.Host).Tap("Back");
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap"], f.Stack);
        Assert.Equal("ZoomableMap", f.Active);
    }

    [Fact]
    public void Menu_toggle_off_swaps_the_icons_and_closes_the_panels()
    {
        var f = new StackFixture();
        var menu = f.Host.Engine.CreateGameObject("Menu");
        var panel = f.Host.Engine.CreateGameObject("Panel", menu.transform);
        var showing = f.Host.Engine.CreateGameObject("Open").AddComponent<UIManager>();
        var notShowing = f.Host.Engine.CreateGameObject("Closed").AddComponent<UIManager>();
        var handler = menu.AddComponent<MenuStateHandler>();
        handler.showing = showing;
        handler.notShowing = notShowing;

        handler.OnMenuToggle(true);
        Assert.Equal((true, false, true), (showing.enabled, notShowing.enabled, panel.activeSelf));
        handler.OnMenuToggle(false);
        Assert.Equal((false, true, false), (showing.enabled, notShowing.enabled, panel.activeSelf));
        handler.OnMenuToggle(true);
        // Switching the menu off deactivates its child panel, and switching it on again swaps the
        // icons back but does not reopen the panel.
        Assert.False(panel.activeSelf);
    }

    private const string AnimatorPresetsIdle = CityWalk.Engine.Animation.AnimatorPresets.IdleState;

    /// <summary>
    /// Raises its event each time it is enabled, which lets a scene report ready while it wakes.
    /// With ready still null it does nothing.
    /// </summary>
    private sealed class RaiseOnEnable : CityWalk.Engine.Behaviour
    {
        public GameEvent? ready;

        protected override void OnEnable() => ready?.Raise();
    }
}
