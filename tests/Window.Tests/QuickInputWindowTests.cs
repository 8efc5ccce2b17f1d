/*
 * Sends a click and a key tap through XTest to the real window and checks that neither half is
 * lost. Both tests follow the same order: add an object to the engine, run frames so that it is
 * live, send the input between two frames, then run three more and look at what arrived. The host
 * comes from the fixture and is shared, so each test removes its object in a finally block.
 */
using System.Runtime.InteropServices;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Window.Tests;

/// <summary>
/// Input shorter than a frame, as a touchpad tap makes it: the X server is told to press and
/// release at once (XTest), so both reach the window between two frames.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests(WindowFixture window)
{
    [WindowFact]
    public void A_press_and_release_within_one_frame_click_the_button_under_the_pointer()
    {
        var host = window.Host;
        var canvas = UiFactory.CreateCanvas(host.Engine, "QuickTap", sortingOrder: 1000);
        try
        {
            var button = UiFactory.CreateButton(canvas.transform, "Everywhere", "tap", color: Color32.White);
            // The button fills a canvas with a high sorting order, so a click in the middle of the
            // phone lands on it.
            button.GetComponent<RectTransform>()!.Stretch();
            var clicks = 0;
            button.onClick.AddListener(() => clicks++);
            host.Step();
            var layout = host.Window.Layout;
            // The layout is in window coordinates, as the mouse position is. The two frames that
            // follow let the new position arrive before the click.
            Raylib_cs.Raylib.SetMousePosition((int)(layout.X + layout.Width / 2), (int)(layout.Y + layout.Height / 2));
            host.Step();
            host.Step();

            using (var x = XTestInput.Open())
            {
                x.Click();
            }
            // Three frames leave room for the press and the release to be handled in separate
            // ones; together they must still make exactly one click.
            for (var i = 0; i < 3; i++)
            {
                host.Step();
            }

            Assert.Equal(1, clicks);
        }
        finally
        {
            // Left in place, the canvas would cover the shared window and take the clicks of later
            // tests.
            host.Engine.Destroy(canvas.gameObject);
            host.Step();
        }
    }

    [WindowFact]
    public void A_key_pressed_and_released_within_one_frame_reaches_the_app_as_a_press_then_a_release()
    {
        var host = window.Host;
        var recorder = host.Engine.CreateGameObject("KeyRecorder").AddComponent<KeyRecorder>();
        try
        {
            host.Step();
            using (var x = XTestInput.Open())
            {
                x.TapKey(XTestInput.KeyA);
            }
            for (var i = 0; i < 3; i++)
            {
                host.Step();
            }

            // The whole list is compared, so a swapped order or a repeated event fails too.
            Assert.Equal(["down A", "up A"], recorder.seen);
        }
        finally
        {
            host.Engine.Destroy(recorder.gameObject);
            host.Step();
        }
    }

    private sealed class KeyRecorder : Behaviour
    {
        public readonly List<string> seen = new();

        protected override void Update()
        {
            foreach (var e in Input.events)
            {
                // `or` joins the two kinds inside the pattern, so the test for key A applies to
                // both of them.
                if (e.kind is CityWalk.Engine.Input.InputEventKind.KeyDown or CityWalk.Engine.Input.InputEventKind.KeyUp && e.key == CityWalk.Engine.Input.Key.A)
                {
                    seen.Add($"{(e.kind == CityWalk.Engine.Input.InputEventKind.KeyDown ? "down" : "up")} {e.key}");
                }
            }
        }
    }
}
