/*
 * Sends requests and ready events to the SceneSwitcher while an earlier transition may still be
 * running, then settles and compares the end state. MapWith prepares an idle map with the given
 * scenes pushed on top, and the framesIn values place the second request at different stages of
 * the first. AssertAgrees then checks that the stack, the active scene, the loaded scenes and the
 * overlay tell the same story.
 */
using CityWalk.Engine.Animation;

namespace CityWalk.App.Tests.SceneStack;

/// <summary>Pushes and pops that arrive while a transition runs (a double tap) wait for it and run in order.</summary>
public class OverlappingRequestTests
{
    [Fact]
    public void Two_pushes_in_one_frame_run_one_after_the_other()
    {
        var f = MapWith();
        f.Switcher.OnPush("360Texture");
        f.Switcher.OnPush("Details");
        f.Settle();

        AssertAgrees(f, "SplashScene", "ZoomableMap", "360Texture", "Details");
        // PanoramaCamera is a root of the covered 360Texture scene, so finding it inactive shows
        // that the first push completed and was then covered, not replaced.
        Assert.False(f.Root("360Texture", "PanoramaCamera").activeSelf);
        Assert.False(f.Root("ZoomableMap", "Markers").activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_push_during_a_pop_waits_for_the_pop(int framesIn)
    {
        var f = MapWith("360Texture");
        f.Switcher.OnPop();
        f.Host.Step(framesIn);
        // With framesIn 0 no frame has run yet, so the flag must already be true when OnPop
        // returns.
        Assert.True(f.Switcher.isTransitioning);
        f.Switcher.OnPush("Details");
        f.Settle();

        AssertAgrees(f, "SplashScene", "ZoomableMap", "Details");
        Assert.False(f.Root("ZoomableMap", "Markers").activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_pop_during_a_push_waits_for_the_push_and_reveals_the_map(int framesIn)
    {
        var f = MapWith();
        f.Switcher.OnPush("360Texture");
        f.Host.Step(framesIn);
        Assert.True(f.Switcher.isTransitioning);
        f.Switcher.OnPop();
        f.Settle();

        AssertAgrees(f, "SplashScene", "ZoomableMap");
        Assert.True(f.Root("ZoomableMap", "Markers").activeSelf);
        Assert.True(f.Root("ZoomableMap", "MapCamera").activeSelf);
        // LoadedNames keeps a load even after the scene is unloaded, so this shows that the push
        // really ran and was not cancelled by the pop.
        Assert.Contains("360Texture", f.LoadedNames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_double_tap_on_a_push_button_shows_the_scene_once(int framesIn)
    {
        var f = MapWith();
        f.Switcher.OnPush("Details");
        f.Host.Step(framesIn);
        f.Switcher.OnPush("Details");
        f.Settle();

        AssertAgrees(f, "SplashScene", "ZoomableMap", "Details");
    }

    [Fact]
    public void A_double_tap_on_a_back_button_pops_once()
    {
        var f = MapWith("360Texture", "Details");
        f.Switcher.OnPop(true);
        f.Host.Step(1);
        // A repeat of the boolean pop during a running pop is dropped, not queued. The stack was
        // splash, map, 360Texture, Details; a queued second pop would have left the map on top.
        f.Switcher.OnPop(true);
        f.Settle();

        AssertAgrees(f, "SplashScene", "ZoomableMap", "360Texture");
    }

    [Fact]
    public void A_boolean_pop_asked_for_during_a_push_pops_once()
    {
        var f = MapWith("Details");
        f.Switcher.OnPush("360Texture");
        f.Host.Step(2);
        // Both pops arrive during the push. One waits and removes 360Texture again, the other is
        // dropped; if both ran, Details would be gone too.
        f.Switcher.OnPop(true);
        f.Switcher.OnPop(true);
        f.Settle();

        AssertAgrees(f, "SplashScene", "ZoomableMap", "Details");
        Assert.False(f.Switcher.popping);
    }

    [Fact]
    public void A_stray_ready_signal_from_another_scene_does_not_start_the_animation()
    {
        var f = MapWith();
        f.Switcher.OnPush(SceneSwitcher.AR_SCENE);
        // Settle would not do here, because the AR scene holds its transition until ArReady is
        // raised.
        f.Host.RunUntil(() => f.Switcher.pendingTransition, 30);

        f.MapReady.Raise();
        f.Host.Step(30);
        Assert.True(f.Switcher.pendingTransition);
        Assert.Equal(AnimatorPresets.IdleState, f.Builder.animator.GetCurrentStateName());

        f.ArReady.Raise();
        f.Settle();
        AssertAgrees(f, "SplashScene", "ZoomableMap", SceneSwitcher.AR_SCENE);
    }

    [Fact]
    public void A_scene_name_nobody_registered_is_refused_and_the_stack_goes_on()
    {
        var f = MapWith();
        f.Switcher.OnPush("Nowhere");
        f.Switcher.OnPush("Details");
        f.Settle();

        Assert.Contains("Scene 'Nowhere' cannot be shown: no scene of that name is registered", f.Log);
        AssertAgrees(f, "SplashScene", "ZoomableMap", "Details");
    }

    [Fact]
    public void Start_up_asking_for_an_unknown_first_scene_logs_it_and_stays_on_the_splash_scene()
    {
        var f = new StackFixture();
        // The fixture registers one manager by default, so this single call completes the count
        // and the load is attempted.
        f.Switcher.LoadInitialScene("Nowhere");
        f.Host.Step(10);

        Assert.Contains("Scene 'Nowhere' cannot be shown: no scene of that name is registered", f.Log);
        AssertAgrees(f, "SplashScene");
    }

    private static StackFixture MapWith(params string[] pushed)
    {
        var f = new StackFixture();
        f.ToMap();
        foreach (var scene in pushed)
        {
            // Settling after each push keeps the scenes from queueing, so the test starts from an
            // idle stack.
            f.Switcher.OnPush(scene);
            f.Settle();
        }
        return f;
    }

    /// <summary>The stack and the scenes agree: its top is the active scene, nothing off the stack is loaded, and no scene was loaded twice.</summary>
    private static void AssertAgrees(StackFixture f, params string[] stack)
    {
        Assert.False(f.Switcher.isTransitioning);
        Assert.Equal(stack, f.Stack);
        Assert.Equal(stack[^1], f.Active);
        // The check goes one way only: SplashScene is on the stack but unloaded once the map
        // shows. A scene hidden by OnPop(false) stays loaded off the stack and would fail here.
        Assert.All(f.Loaded_, scene => Assert.Contains(scene, stack));
        // Two loads of one name form a group of two and fail, so a test that pops a scene and
        // loads it again cannot use this helper.
        Assert.All(f.LoadedNames.GroupBy(n => n), loads => Assert.Single(loads));
        Assert.False(f.Switcher.transitionCanvas!.transform.GetChild(0).gameObject.activeSelf);
    }
}
