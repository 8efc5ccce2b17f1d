/*
 * Runs the AR sandbox window from the command line, either until the window is closed or for a set
 * number of frames that end in a saved screenshot. Run checks the arguments before it opens a
 * window, calls Open to load the scene, and then drives the loop itself: camera input first, then
 * one step of the host. It returns 0 on success, 1 when the window or the screenshot fails, and
 * the bad-arguments code for options it refuses. Open leaves the host for its caller to dispose.
 */
using System.Globalization;
using CityWalk.CommandLine;
using CityWalk.Engine.Raylib;
using CityWalk.Platform.AR;

namespace CityWalk.Commands;

/// <summary>
/// `citywalk --ar-sandbox [--editor] [--screenshot FILE --frames N]`: the AR sandbox in the window,
/// where each placement strategy can be tried on a sample model in the simulated AR world.
/// </summary>
public static class ArSandboxCommand
{
    public static readonly CommandDefinition Definition = new("--ar-sandbox",
        "the AR sandbox: place, drag, turn and scale a sample model in the simulated AR world",
        "Shows the AR sandbox in the window: the simulated world through the phone's camera, its\n"
        + "planes as they are found, and buttons that place a sample model by each strategy. Drag with\n"
        + "the right mouse button to look around; Alt+W/A/S/D walk, Alt+R/F raise and lower the phone.\n"
        + "With --editor it runs as in the editor: no AR device, a mock floor, W/A/S/D move the camera.",
        [
            new("--editor", null, "run as in the editor (no AR device; mocked planes and images)"),
            new("--screenshot", "FILE", "render, save the phone screen as a PNG and exit"),
            new("--frames", "N", "frames to render before the screenshot (default 240)"),
        ],
        Run);

    public static int Run(string[] args)
    {
        if (!Definition.TryRead(args, Console.Out, Console.Error, out var parsed, out var exit))
        {
            return exit;
        }
        var screenshot = parsed.Value("--screenshot");
        var frames = 240;
        // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" fail to parse, as does a
        // number too large for an int; "0" parses and is refused by the second test. Without the
        // option, frames keeps its 240.
        if (parsed.Value("--frames") is { } text
            && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1))
        {
            Console.Error.WriteLine(Definition.ErrorLine($"--frames needs a positive whole number, not '{text}'"));
            return CommandDefinition.BadArguments;
        }
        // By now frames holds a number whether or not one was given, so the option itself has to
        // be asked for.
        if (parsed.Has("--frames") && screenshot is null)
        {
            Console.Error.WriteLine(Definition.ErrorLine("--frames is only used with --screenshot FILE"));
            return CommandDefinition.BadArguments;
        }
        if (!WindowHost.TryOpen(new WindowOptions { Title = "CityWalk AR sandbox" }, null, out var host, out var error))
        {
            Console.Error.WriteLine($"citywalk: cannot open the window: {error}");
            return 1;
        }
        using (host)
        {
            // Declared inside the using block, so it is disposed before the host it was made for.
            using var stop = StopSignals.ClosingWindow(host!);
            Open(host!, parsed.Has("--editor"));
            var look = new ARCameraMouseLook(ARSimulation.For(host!.Engine).camera);
            if (screenshot is not null)
            {
                // Look down at the ground ahead, so the picture shows the planes found.
                ARSimulation.For(host.Engine).camera.TurnBy(0, 25, 1f);
            }
            // Without a screenshot, only closing the window ends the loop. With one, closing early
            // ends it too and the picture is still saved, so the message below prints FramesRun
            // and not the number asked for.
            while (!host.ShouldClose && (screenshot is null || host.FramesRun < frames))
            {
                look.Apply(host.Engine.Time.deltaTime);
                host.Step();
            }
            if (screenshot is not null)
            {
                if (!ScreenshotFile.TrySave(() => host.SaveScreenshot(screenshot), screenshot))
                    return 1;
                Console.WriteLine($"citywalk: AR sandbox screenshot after {host.FramesRun} frames saved to {screenshot}");
            }
            return 0;
        }
    }

    /// <summary>Loads the sandbox as the engine's only scene.</summary>
    public static ArSandboxSceneBuilder Open(WindowHost host, bool isEditor)
    {
        ArgumentNullException.ThrowIfNull(host);
        var builder = new ArSandboxSceneBuilder(isEditor);
        var scenes = host.Engine.SceneManager;
        scenes.RegisterScene(ArSandboxSceneBuilder.SCENE_NAME, builder.Build);
        scenes.LoadSceneAsync(ArSandboxSceneBuilder.SCENE_NAME);
        // The load is started but not awaited; this step runs a frame of the engine before the
        // builder is returned.
        host.Step();
        return builder;
    }
}
