/*
 * Checks that a blinking light finds the image on its own object and toggles it each time the
 * blink duration elapses.
 */
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Navigation;

public sealed class BlinkLightTests
{
    [Fact]
    public void The_glow_switches_every_blink_duration()
    {
        var popups = new PopupFixture();
        var canvas = UiFactory.CreateCanvas(popups.Host.Engine, "Screens");
        var glow = UiFactory.CreateImage(canvas.transform, "Glow", Color32.White);
        var blink = glow.gameObject.AddComponent<BlinkLight>();
        blink.blinkDuration = 0.5f;
        var states = new List<bool>();
        // Thirty frames at 60 per second equal the 0.5 second duration, so each pass sees exactly
        // one toggle.
        for (var i = 0; i < 4; i++)
        {
            popups.Host.Step(30);
            states.Add(glow.enabled);
        }
        Assert.Same(glow, blink.halo);
        Assert.Equal([false, true, false, true], states);
    }
}
