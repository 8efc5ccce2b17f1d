/*
 * Builds the gallery's widget tree on a headless host and checks it from two sides. Gallery gives
 * each test its own driver with a 540 x 960 screen and one frame already run. The first test reads
 * what that frame put in the draw list; the second scrolls and taps, then follows the two panels'
 * animators.
 */
using System.Numerics;
using CityWalk.Commands;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;

namespace CityWalk.Window.Tests;

/// <summary>The gallery's screen headless: the same tree the window shows, driven through the real input path.</summary>
public class GalleryScreenTests
{
    private static UiDriver Gallery()
    {
        var ui = new UiDriver(new HeadlessHost());
        ui.Ui.screenSize = new Vector2(540, 960);
        GalleryScreen.Build(ui.Engine);
        // The draw list is read straight after this call, so a frame has to run here.
        ui.Step();
        return ui;
    }

    [Fact]
    public void ShowsEveryIconEveryFontSizeAndTheSamples()
    {
        var ui = Gallery();
        var images = ui.Ui.drawList.Commands.Where(c => c.Kind == DrawCommandKind.Texture).Select(c => c.Texture!.name).ToList();
        foreach (var icon in new[] { "menu", "back", "close", "zoom-in", "zoom-out", "my-location", "play", "pause", "compass", "download", "delete", "camera", "share", "search" })
        {
            Assert.Contains($"icon-{icon}-32", images);
        }
        var texts = ui.Ui.drawList.Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        foreach (var size in GalleryScreen.FontSizes)
        {
            // The label must be drawn at the size it names: with size 24 the text starts with "24
            // px Éé".
            Assert.Contains(texts, t => t.Size == size && t.Text!.StartsWith($"{size:0} px Éé", StringComparison.Ordinal));
        }
        Assert.Contains(texts, t => t.Text!.Contains("Straße"));
    }

    [Fact]
    public void TheButtonPlaysEachTransitionInTurn()
    {
        var ui = Gallery();
        var slider = ui.Get<Animator>("SlidingPanel");
        var fader = ui.Get<Animator>("FadingPanel");
        // The animator card lies below the fold: scroll up to it as a finger would.
        ui.Drag("Scroll", new Vector2(0, -500), frames: 20);
        // Gives the scroll time to come to rest, so that the button's place is final before it is
        // checked and tapped.
        ui.Step(120);
        Assert.True(ui.ScreenRect("PlayTransition").yMax < 960, $"the button is still off screen at {ui.ScreenRect("PlayTransition")}");
        var states = new List<string>();
        foreach (var (panel, trigger) in GalleryScreen.Transitions)
        {
            ui.Tap("PlayTransition");
            var animator = panel == "SlidingPanel" ? slider : fader;
            // The trigger's name is also the name of the state it leads to. Waiting for the
            // transition to end keeps the next tap from falling into a running one.
            ui.Until(() => animator.IsInState(trigger) && !animator.IsInTransition(), maxFrames: 120);
            states.Add($"{slider.GetCurrentStateName()}/{fader.GetCurrentStateName()}");
        }
        // Each tap moves one panel and leaves the other where it was: the second turns the fader
        // to FadeOff while the slider stays at Show.
        Assert.Equal(["Show/Idle", "Show/FadeOff", "Hide/FadeOff", "Hide/FadeOn"], states);
        Assert.Equal("Hide / FadeOn", ui.Get<Text>("State").text);
    }
}
