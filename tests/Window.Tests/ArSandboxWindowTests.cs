/*
 * Drives the AR sandbox from scanning to scaling in one test, where each stage starts from the
 * state the stage before it left. Input goes into the host's scripted queue and takes effect as
 * the helpers step frames, so the test waits by counting frames. After a stage the screen is
 * captured, saved as a PNG and compared pixel by pixel with the previous capture, next to checks
 * on the model's transform. The window outlives the test, so the sandbox is taken down in a
 * finally block.
 */
using System.Numerics;
using CityWalk.Commands;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.Managers;

namespace CityWalk.Window.Tests;

/// <summary>
/// The AR sandbox in the shared window: the camera feed is the simulated world, planes appear
/// (outlined) after the camera has looked at the ground, a tap places the sample model on the
/// floor, a drag moves it and the slider scales it; each step changes the picture. The screenshots
/// are kept in TestResults/ArSandboxWindowTests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ArSandboxWindowTests(WindowFixture window)
{
    /// <summary>
    /// A channel has to differ by more than this to count: 100 against 108 is the same colour, 100
    /// against 109 is a change.
    /// </summary>
    private const int ChannelTolerance = 8;
    private static readonly string s_Dir = Path.Combine(AppContext.BaseDirectory, "TestResults", nameof(ArSandboxWindowTests));

    [WindowFact]
    public void In_the_window_planes_appear_a_tap_places_the_model_a_drag_moves_it_and_the_slider_scales_it()
    {
        var host = window.Host;
        Raylib_cs.Raylib.SetMousePosition(1, 1);
        var builder = ArSandboxCommand.Open(host, isEditor: false);
        try
        {
            // Capture writes its files with File.WriteAllBytes, which does not create a missing
            // directory.
            Directory.CreateDirectory(s_Dir);
            var camera = ARSimulation.For(host.Engine).camera;
            // The camera feed starts with the session's first frame; the first drawn frame is still black.
            Steps(host, 5);
            using var start = Capture(host, "0-start");
            AssertShowsAPicture(start, "the world before scanning");
            camera.TurnBy(0, 45, 1f);
            // The condition reads the rig anew before each frame, so the wait ends with the frame
            // that finds the planes.
            StepUntil(host, () => builder.rig!.lifecycle.State == ARLifecycleState.PlanesFound, 600, "planes to be found");
            Steps(host, 30);
            using var planes = Capture(host, "1-planes");
            AssertChanged(start, planes, 0.2, "looking down at the ground");

            // The first tap goes to the control named by ArSandbox.TAP, the second to the view at
            // mid-width, 80 pixels below the centre of a 540 x 960 screen.
            Tap(host, Center(host, ArSandbox.TAP));
            Tap(host, new Vector2(270, 560));
            Steps(host, 5);
            // Single fails on two models as well as on none, so a tap on the control that also
            // placed a model would show up here.
            var model = Assert.Single(builder.sandbox!.placed).GetInstance()!;
            // On the floor: the ground is 1.4 m below where the camera started.
            Assert.InRange(model.transform.position.Y, -1.45f, -1.35f);
            using var placed = Capture(host, "2-placed");
            AssertChanged(planes, placed, 0.01, "placing the model");

            // Vector3 is a struct, so this keeps the old position while the model moves.
            var before = model.transform.position;
            var body = model.transform.Find("Body")!;
            // The drag has to start on the model, so the start is its body's centre projected to
            // the screen.
            var from = WorldToScreen(builder, body.transform.position);
            Drag(host, from, from + new Vector2(90, -60), 30);
            Steps(host, 5);
            Assert.True(Vector3.Distance(before, model.transform.position) > 0.2f, $"the model stayed at {model.transform.position}");
            using var dragged = Capture(host, "3-dragged");
            AssertChanged(placed, dragged, 0.005, "dragging the model");

            // The layout is read just before the drag, so the pointer goes down on the middle of
            // the slider and ends 70 pixels to the right.
            var slider = Center(host, ArSandboxSceneBuilder.SLIDER);
            Drag(host, slider, slider + new Vector2(70, 0), 20);
            Steps(host, 5);
            Assert.True(model.transform.localScale.X > 1.2f, $"the model's scale is {model.transform.localScale}");
            using var scaled = Capture(host, "4-scaled");
            AssertChanged(dragged, scaled, 0.005, "scaling the model");
        }
        finally
        {
            // Also runs after a failed assertion, so the next test in the shared window does not
            // start inside the sandbox.
            Clear(host);
        }
    }

    private static Vector2 WorldToScreen(ArSandboxSceneBuilder builder, Vector3 world)
    {
        var p = builder.rig!.framework.camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Brings the layout up to date before reading the rectangle, which could otherwise date from
    /// an earlier layout. An unknown name ends in a NullReferenceException.
    /// </summary>
    private static Vector2 Center(WindowHost host, string name)
    {
        var ui = UiSystem.For(host.Engine);
        ui.UpdateLayout();
        return host.Engine.Find(name)!.GetComponent<UiBehaviour>()!.screenRect.center;
    }

    private static void Tap(WindowHost host, Vector2 point)
    {
        host.ScriptedInput.Tap(point);
        Steps(host, 2);
    }

    /// <summary>
    /// The second argument of Enqueue spreads the events over coming frames. With 30 frames the
    /// pointer goes down at 0, moves at 1 to 30 and is released at 31, so 32 steps play it all. The
    /// last move already reaches the end point, so the release adds no movement.
    /// </summary>
    private static void Drag(WindowHost host, Vector2 from, Vector2 to, int frames)
    {
        var input = host.ScriptedInput;
        input.Enqueue(InputEvent.PointerMove(from));
        input.Enqueue(InputEvent.PointerDown(from));
        for (var i = 1; i <= frames; i++)
            input.Enqueue(InputEvent.PointerMove(Vector2.Lerp(from, to, i / (float)frames)), i);
        input.Enqueue(InputEvent.PointerUp(to), frames + 1);
        Steps(host, frames + 2);
    }

    private static void Steps(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.Step();
    }

    /// <summary>
    /// Checks before each step, so a condition that already holds costs no frame; the check after
    /// the loop accepts one that came true in the last step.
    /// </summary>
    private static void StepUntil(WindowHost host, Func<bool> condition, int maxFrames, string what)
    {
        for (var frame = 0; frame < maxFrames && !condition(); frame++)
            host.Step();
        Assert.True(condition(), $"waited {maxFrames} frames for {what}");
    }

    /// <summary>
    /// The caller disposes the returned texture. A file of the same name from an earlier run is
    /// overwritten.
    /// </summary>
    private static Texture2D Capture(WindowHost host, string name)
    {
        var picture = host.Engine.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(s_Dir, name + ".png"), picture.EncodeToPNG());
        return picture;
    }

    /// <summary>
    /// Counts pixels that differ from the top left one and asks for more than a quarter of them,
    /// which is over 129,600 at 540 x 960. A black or evenly filled screen gives 0.
    /// </summary>
    private static void AssertShowsAPicture(Texture2D picture, string what)
    {
        var corner = picture.GetPixel(0, 0);
        var differing = 0;
        for (var y = 0; y < picture.height; y++)
        {
            for (var x = 0; x < picture.width; x++)
            {
                var p = picture.GetPixel(x, y);
                if (Math.Abs(p.r - corner.r) > ChannelTolerance || Math.Abs(p.g - corner.g) > ChannelTolerance || Math.Abs(p.b - corner.b) > ChannelTolerance)
                    differing++;
            }
        }
        Assert.True(differing > picture.width * picture.height / 4, $"{what} is nearly one colour; pictures in {s_Dir}");
    }

    /// <summary>
    /// Walks the size of the first picture, so both need the same size. A share of 0.005 at 540 x
    /// 960 means more than 2,592 changed pixels.
    /// </summary>
    private static void AssertChanged(Texture2D before, Texture2D after, double minimumShare, string step)
    {
        var changed = 0;
        for (var y = 0; y < before.height; y++)
        {
            for (var x = 0; x < before.width; x++)
            {
                var (a, b) = (before.GetPixel(x, y), after.GetPixel(x, y));
                if (Math.Abs(a.r - b.r) > ChannelTolerance || Math.Abs(a.g - b.g) > ChannelTolerance || Math.Abs(a.b - b.b) > ChannelTolerance)
                    changed++;
            }
        }
        var share = changed / (double)(before.width * before.height);
        Assert.True(share > minimumShare, $"{step} changed only {share:P1} of the screen; pictures in {s_Dir}");
    }

    /// <summary>The window is shared: the sandbox's scene and objects go, leaving an empty scene.</summary>
    private static void Clear(WindowHost host)
    {
        const string blank = "AfterArSandbox";
        var scenes = host.Engine.SceneManager;
        scenes.RegisterScene(blank, _ => { });
        scenes.LoadSceneAsync(blank);
        // Objects in the persistent scene do not belong to the scene being replaced, so they are
        // destroyed one by one.
        foreach (var root in scenes.persistentScene.GetRootGameObjects())
            host.Engine.Destroy(root);
        // The load and the destruction are only requested above; these frames let them take effect
        // before the next test.
        host.Step();
        host.Step();
    }
}
