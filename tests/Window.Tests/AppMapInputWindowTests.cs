using System.Numerics;
using CityWalk.Commands;
using CityWalk.Engine;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;
using CityWalk.Engine.UI;
using CityWalk.Platform.Map;

namespace CityWalk.Window.Tests;

/// <summary>
/// The app in the shared window on the embedded demo service: once the map is shown, scripted
/// input through the window's input pipeline zooms it with its button and the wheel and pans it
/// by dragging, and the phone's screen shows each change.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AppMapInputWindowTests(WindowFixture window) : IDisposable
{
    private const int MapFrames = 1800;
    private const int SettleFrames = 240;

    // A channel off by more than this counts a pixel as changed; more than this share of changed pixels counts the screen as changed.
    private const int ChannelTolerance = 8;
    private const double ChangedShare = 0.05;

    private static readonly string s_FailureDir = Path.Combine(AppContext.BaseDirectory, "TestResults", nameof(AppMapInputWindowTests));

    private readonly string m_Dir = Directory.CreateTempSubdirectory("citywalk-app-input-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void In_the_window_the_zoom_in_button_the_wheel_and_a_drag_move_the_map_and_its_picture()
    {
        var host = window.Host;
        TutorialSeen.On(Path.Combine(m_Dir, "phone"));
        var session = AppSession.Start(new AppLaunchOptions
        {
            DataDirectory = Path.Combine(m_Dir, "phone"),
            ServiceDataDirectory = Path.Combine(m_Dir, "services"),
            ServicePort = 0,
        }, host.Engine, host.Simulator);
        try
        {
            ParkRealMouseOutsideThePhone(host);
            StepUntil(host, () => session.IsMapShown, MapFrames, "the map to be shown");
            var map = host.Engine.FindObjectOfType<SlippyMap>() ?? throw new InvalidOperationException("The map scene has no SlippyMap.");
            Settle(host, session, map);

            // The zoom-in button, found by its name and tapped where it is laid out.
            var zoom = map.Zoom;
            using (var before = host.Engine.CaptureScreenshotAsTexture())
            {
                Tap(host, ZoomableMapSceneBuilder.ZOOM_IN);
                StepUntil(host, () => map.Zoom >= zoom + 0.5f - 1e-3f, 120, "the zoom-in button's half level");
                Settle(host, session, map);
                Assert.InRange(map.Zoom, zoom + 0.5f - 1e-3f, zoom + 0.5f + 2.5f / 30f);
                using var after = host.Engine.CaptureScreenshotAsTexture();
                AssertChanged("zoom-button", before, after);
            }

            // A drag up and to the left brings what lies south-east into view.
            var center = map.CenterLatitudeLongitude;
            using (var before = host.Engine.CaptureScreenshotAsTexture())
            {
                var from = OpenMapPoint(host);
                Drag(host, from, from + new Vector2(-160, -120), frames: 24);
                Settle(host, session, map);
                var moved = map.CenterLatitudeLongitude;
                Assert.True(moved.longitude > center.longitude && moved.latitude < center.latitude,
                    $"the centre went from {center} to {moved}, not south-east");
                using var after = host.Engine.CaptureScreenshotAsTexture();
                AssertChanged("drag", before, after);
            }

            // One wheel step up zooms in by the gesture surface's step, around the pointer.
            zoom = map.Zoom;
            using (var before = host.Engine.CaptureScreenshotAsTexture())
            {
                host.ScriptedInput.PointerMove(OpenMapPoint(host));
                host.ScriptedInput.Wheel(1f);
                host.Step();
                Settle(host, session, map);
                Assert.Equal(zoom + 0.5f, map.Zoom, 3);
                using var after = host.Engine.CaptureScreenshotAsTexture();
                AssertChanged("wheel", before, after);
            }
        }
        finally
        {
            session.Dispose();
            ClearTheApp(host);
        }
    }

    /// <summary>The real mouse over the phone would move the pointer too, so it waits at the window's corner.</summary>
    private static void ParkRealMouseOutsideThePhone(WindowHost host)
    {
        Raylib_cs.Raylib.SetMousePosition(1, 1);
        host.Step();
        Assert.False(host.Window.Layout.Contains(Raylib_cs.Raylib.GetMousePosition()), "the real mouse could not leave the phone's screen");
    }

    private static void Tap(WindowHost host, string name)
    {
        var ui = UiSystem.For(host.Engine);
        ui.UpdateLayout();
        var target = host.Engine.Find(name) ?? throw new InvalidOperationException($"No active element named '{name}'.");
        var point = target.GetComponent<UiBehaviour>()!.screenRect.center;
        var hit = ui.Raycast(point);
        Assert.True(hit is not null && hit.transform.IsChildOf(target.transform), $"'{hit?.name}' lies over '{name}' at {point}");
        host.ScriptedInput.Tap(point);
        host.Step();
        host.Step();
    }

    /// <summary>A point near the middle where the map itself takes the pointer, not a marker or a button.</summary>
    private static Vector2 OpenMapPoint(WindowHost host)
    {
        var ui = UiSystem.For(host.Engine);
        ui.UpdateLayout();
        var size = ui.screenSize;
        for (var step = 0; step < 40; step++)
        {
            // Out from the middle along a spiral, so the point stays well inside the screen.
            var angle = step * 2.4f;
            var point = size / 2 + step * 6f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (ui.Raycast(point)?.GetComponent<MapGestureSurface>() is not null)
            {
                return point;
            }
        }
        throw new InvalidOperationException("Markers or buttons cover the middle of the map everywhere.");
    }

    private static void Drag(WindowHost host, Vector2 from, Vector2 to, int frames)
    {
        var input = host.ScriptedInput;
        input.Enqueue(InputEvent.PointerMove(from));
        input.Enqueue(InputEvent.PointerDown(from));
        for (var i = 1; i <= frames; i++)
        {
            input.Enqueue(InputEvent.PointerMove(Vector2.Lerp(from, to, i / (float)frames)), i);
        }
        input.Enqueue(InputEvent.PointerUp(to), frames);
        for (var i = 0; i <= frames; i++)
        {
            host.Step();
        }
    }

    /// <summary>Until a fling has run out and no tile is on its way, then a few frames to draw the last ones.</summary>
    private static void Settle(WindowHost host, AppSession session, SlippyMap map)
    {
        StepUntil(host, () => !map.isFlinging && session.Web.runningCount == 0, SettleFrames, "the map to settle");
        for (var i = 0; i < 10; i++)
        {
            host.Step();
        }
    }

    private static void StepUntil(WindowHost host, Func<bool> condition, int maxFrames, string what)
    {
        for (var frame = 0; frame < maxFrames && !condition(); frame++)
        {
            host.Step();
        }
        Assert.True(condition(), $"waited {maxFrames} frames for {what}");
    }

    private static void AssertChanged(string step, Texture2D before, Texture2D after)
    {
        Assert.Equal((before.width, before.height), (after.width, after.height));
        using var diff = new Texture2D(before.width, before.height, Color32.Black);
        var changed = 0;
        for (var y = 0; y < before.height; y++)
        {
            for (var x = 0; x < before.width; x++)
            {
                var (a, b) = (before.GetPixel(x, y), after.GetPixel(x, y));
                if (Math.Abs(a.r - b.r) > ChannelTolerance || Math.Abs(a.g - b.g) > ChannelTolerance || Math.Abs(a.b - b.b) > ChannelTolerance)
                {
                    changed++;
                    diff.SetPixel(x, y, new Color32(255, 0, 255));
                }
            }
        }
        var share = changed / (double)(before.width * before.height);
        if (share <= ChangedShare)
        {
            Directory.CreateDirectory(s_FailureDir);
            File.WriteAllBytes(Path.Combine(s_FailureDir, $"{step}-before.png"), before.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(s_FailureDir, $"{step}-after.png"), after.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(s_FailureDir, $"{step}-diff.png"), diff.EncodeToPNG());
            Assert.Fail($"after the {step} only {share:P1} of the screen changed (more than {ChangedShare:P0} expected); pictures in {s_FailureDir}");
        }
    }

    /// <summary>The window is shared with the other window tests: the app's scenes and objects go, leaving an empty scene.</summary>
    private static void ClearTheApp(WindowHost host)
    {
        const string blank = "AfterAppMapInput";
        var scenes = host.Engine.SceneManager;
        if (!scenes.IsRegistered(blank))
        {
            scenes.RegisterScene(blank, _ => { });
        }
        scenes.LoadSceneAsync(blank);
        foreach (var root in scenes.persistentScene.GetRootGameObjects())
        {
            host.Engine.Destroy(root);
        }
        host.Step();
        host.Step();
    }
}
