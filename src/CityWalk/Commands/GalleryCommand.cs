/*
 * Opens the widget gallery in a window and either runs it until it ends or renders a number of
 * frames and saves a picture. Run refuses bad options before any window exists, builds the screen
 * with GalleryScreen.Build on the host's engine, and then hands the loop to the host. The exit
 * code is 0 on success, 1 when the window cannot open or the picture cannot be saved, and the
 * bad-arguments code for refused options.
 */
using System.Globalization;
using CityWalk.CommandLine;
using CityWalk.Engine.Raylib;

namespace CityWalk.Commands;

/// <summary>
/// `citywalk --gallery [--screenshot FILE --frames N]`: the widget, icon and font gallery in the
/// window; with --screenshot it renders N frames (default 10), saves the phone screen and exits.
/// </summary>
public static class GalleryCommand
{
    public static readonly CommandDefinition Definition = new("--gallery",
        "every icon, font size, widget and transition in the window",
        "Shows the gallery in the window: every icon, the UI font at each size, text in the app's\n"
        + "languages, every widget, the animator transitions and a camera rendering into a texture.",
        [
            new("--screenshot", "FILE", "render, save the phone screen as a PNG and exit"),
            new("--frames", "N", "frames to render before the screenshot (default 10)"),
            new("--stats", null, "print the frame rate and the frame-time split (update, draw, present) on exit"),
        ],
        Run);

    public static int Run(string[] args)
    {
        if (!Definition.TryRead(args, Console.Out, Console.Error, out var parsed, out var exit))
        {
            return exit;
        }
        var screenshot = parsed.Value("--screenshot");
        // Null means the option was not given, so --frames without --screenshot can be refused
        // even when it asks for 10, the default applied at the run.
        int? frames = null;
        if (parsed.Value("--frames") is { } text)
        {
            // Signs, spaces, separators and numbers too large for an int fail to parse; 0 parses
            // but is below 1.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                return Refuse($"--frames needs a positive whole number, not '{text}'");
            }
            frames = n;
        }
        if (frames is not null && screenshot is null)
        {
            return Refuse("--frames is only used with --screenshot FILE");
        }
        if (!WindowHost.TryOpen(new WindowOptions { Title = "CityWalk gallery" }, null, out var host, out var error))
        {
            Console.Error.WriteLine($"citywalk: cannot open the window: {error}");
            return 1;
        }
        using (host)
        {
            using var stop = StopSignals.ClosingWindow(host!);
            GalleryScreen.Build(host!.Engine);
            if (screenshot is null)
            {
                host.Run();
            }
            else
            {
                host.Run(frames ?? 10);
                if (!ScreenshotFile.TrySave(() => host.SaveScreenshot(screenshot), screenshot))
                    return 1;
                Console.WriteLine($"citywalk: gallery screenshot after {host.FramesRun} frames saved to {screenshot}");
            }
            // Reached after either kind of run, but not when the screenshot could not be saved,
            // since that returns first.
            if (parsed.Has("--stats"))
            {
                Console.WriteLine($"stats: {host.Stats.Summary()}");
            }
            return 0;
        }
    }

    /// <summary>
    /// Returns the exit code as well as printing, so a caller can refuse and leave in one
    /// statement.
    /// </summary>
    private static int Refuse(string error)
    {
        Console.Error.WriteLine(Definition.ErrorLine(error));
        return CommandDefinition.BadArguments;
    }
}
