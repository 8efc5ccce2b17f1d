/*
 * Sends simulated Escape presses to the headless host and compares the scene stack, the active
 * scene and the loaded scenes afterwards. Both tests start by bringing a new StackFixture to the
 * idle map.
 */
using CityWalk.Engine.Input;

namespace CityWalk.App.Tests.SceneStack;

/// <summary>The phone's back key closes the scene pushed over the map, once per press, and never leaves the map.</summary>
public class BackKeyTests
{
    [Fact]
    public void The_back_key_closes_the_scene_over_the_map_and_a_second_press_meanwhile_is_ignored()
    {
        var f = new StackFixture();
        f.ToMap();
        f.Switcher.OnPush("360Texture");
        f.Settle();
        f.Switcher.OnPush("Details");
        f.Settle();

        f.Host.Input.Press(Key.Escape);
        // Three frames let the first press start its pop, so the second press arrives while that
        // transition is still running.
        f.Host.Step(3);
        f.Host.Input.Press(Key.Escape);
        f.Settle();

        Assert.Equal(["SplashScene", "ZoomableMap", "360Texture"], f.Stack);
        Assert.Equal("360Texture", f.Active);
        Assert.DoesNotContain("Details", f.Loaded_);

        f.Host.Input.Press(Key.Escape);
        f.Settle();
        Assert.Equal(["SplashScene", "ZoomableMap"], f.Stack);
        Assert.True(f.Root("ZoomableMap", "Markers").activeSelf);
    }

    [Fact]
    public void On_the_map_the_back_key_does_nothing()
    {
        var f = new StackFixture();
        f.ToMap();

        f.Host.Input.Press(Key.Escape);
        // Fixed frames are used because Settle would wait out a wrongly started transition and
        // hide it from the next check.
        f.Host.Step(30);

        Assert.False(f.Switcher.isTransitioning);
        Assert.Equal(["SplashScene", "ZoomableMap"], f.Stack);
        Assert.Equal("ZoomableMap", f.Active);
    }
}
