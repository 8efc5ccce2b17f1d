/*
 * Runs the app in a desktop window as a command and turns each outcome into an exit code.
 * Arguments are read first, then the launch options and the optional GPX track are checked, and
 * only after that is the window opened, so bad input ends the run before a window appears.
 * AppRunner then drives the app inside the open host, and its code is what Run returns.
 */
using CityWalk.CommandLine;
using CityWalk.Engine.Raylib;

namespace CityWalk.Commands;

/// <summary>
/// `citywalk`: the phone in its window with the device simulator beside it, running the app (on
/// the embedded demo service unless --api-url names another).
/// </summary>
public static class WindowCommand
{
    public static readonly CommandDefinition Definition = new("",
        "the phone in its window with the device simulator (the default)",
        "Opens the phone's window with the device simulator beside it and runs the app on the embedded\n"
        + "demo service (or the route service --api-url names) until the window is closed.",
        [
            .. AppLaunchOptions.Switches,
            new("--screenshot", "FILE", "render, save the phone screen as a PNG and exit"),
            new("--screenshot-window", "FILE", "the same for the whole window: phone and simulator panel"),
            new("--frames", "N", "frames to render before the screenshot (default 10)"),
            new("--stats", null, "print the frame rate and the frame-time split (update, draw, present) on exit"),
            new("--track", "FILE", "a GPX track that F5 walks instead of the started route"),
        ],
        Run);

    public static int Run(string[] args)
    {
        // A false result ends the run with the exit code the reader set, and Run itself prints
        // nothing more.
        if (!Definition.TryRead(args, Console.Out, Console.Error, out var parsed, out var exit))
        {
            return exit;
        }
        if (AppLaunchOptions.From(parsed, headless: false, out var error) is not { } options)
        {
            Console.Error.WriteLine(Definition.ErrorLine(error));
            return CommandDefinition.BadArguments;
        }
        // Stays null when --track is absent, and is passed on to AppRunner like that.
        IReadOnlyList<CityWalk.Engine.Device.GeoPoint>? track = null;
        if (parsed.Value("--track") is { } trackFile)
        {
            // Only file, access, XML and data-format failures become an error line with
            // BadArguments; any other exception leaves Run.
            try
            {
                track = Simulation.GpxTrack.Read(trackFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException or InvalidDataException)
            {
                Console.Error.WriteLine(Definition.ErrorLine($"--track {trackFile}: {e.Message}"));
                return CommandDefinition.BadArguments;
            }
        }
        if (!WindowHost.TryOpen(new WindowOptions(), null, out var host, out error))
        {
            Console.Error.WriteLine($"citywalk: cannot open the window: {error}");
            return 1;
        }
        using (host)
        {
            // Declared inside the host's using block, so it is disposed before the host it was
            // made for. The statistics below are also read while the host is still open.
            using var stop = StopSignals.ClosingWindow(host!);
            host!.Engine.Log.Log("CityWalk started; simulator keys: F2 network, F3 turn, F4 camera, F5 walk, F9 screenshot");
            var code = AppRunner.RunInWindow(host, options, track);
            if (parsed.Has("--stats"))
            {
                Console.WriteLine($"stats: {host.Stats.Summary()}");
            }
            return code;
        }
    }
}
