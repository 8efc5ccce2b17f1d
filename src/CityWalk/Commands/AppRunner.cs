/*
 * Drives one AppSession from start to exit code, either on a headless host stepped in a loop here
 * or in a window host that the caller has opened. Both paths start the session on the host's
 * engine, run frames up to a limit or until the map is shown, and dispose the session on the way
 * out. The exit code is 1 when the session cannot start, the map is not shown in time or a picture
 * cannot be saved, and otherwise 0.
 */
using System.Globalization;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Raylib;

namespace CityWalk.Commands;

/// <summary>Runs the app headless on the fixed 1/60 s clock, or in the window with the device simulator.</summary>
public static class AppRunner
{
    /// <summary>Frames the map is given to settle after it is shown, before a window screenshot.</summary>
    public const int SettleFrames = 20;

    public static int RunHeadless(AppLaunchOptions options)
    {
        using var stop = new StopSignals();
        var host = new HeadlessHost(randomSeed: options.Seed, catchCallbackExceptions: true, echoLogToConsole: true);
        var device = new DeviceSimulator();
        AppSession session;
        try
        {
            session = AppSession.Start(options, host.Engine, device);
        }
        catch (AppStartException e)
        {
            Console.Error.WriteLine($"citywalk: {e.Message}");
            return 1;
        }
        using (session)
        {
            // An explicit --frames wins; without it the limit is 3600 frames with --until-map,
            // else 60, which is one second on the 1/60 s clock.
            var limit = options.Frames ?? (options.UntilMap ? AppLaunchOptions.DefaultUntilMapFrames : 60);
            int? mapAt = null;
            for (var frame = 0; frame < limit && !stop.Requested; frame++)
            {
                // Tested before the step, so a map that is already shown costs no further frame.
                if (options.UntilMap && session.IsMapShown)
                {
                    mapAt = host.frameCount;
                    break;
                }
                // Waits ahead of the step; otherwise the fixed clock would use up frames while
                // requests still run in real time.
                session.AwaitNetwork();
                host.Step();
                // Moves the simulated device on by the frame's own delta, which keeps it on the
                // engine's clock.
                device.Advance(host.Engine.Time.deltaTime);
            }
            // Reading Result blocks until the task completes, hence the check first.
            if (stop.Stopped.IsCompleted)
            {
                Console.WriteLine($"{stop.Stopped.Result}: stopping after frame {host.frameCount}");
            }
            var engine = host.Engine;
            var scenes = string.Join(", ", engine.SceneManager.loadedScenes.Select(s => s.name));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless: {engine.Time.frameCount} frames, {engine.Time.timeAsDouble:0.000} s, {engine.objectCount} objects, {engine.liveBehaviourCount} behaviours, {engine.runningRoutineCount} routines, scenes: {scenes}, stack: {string.Join(" > ", session.Switcher.stackFromBottom)}"));
            // A requested stop counts as success even if --until-map was given and the map never
            // came.
            if (!options.UntilMap || stop.Requested)
            {
                return 0;
            }
            // Catches a map shown by the very last step: with a limit of 100, the loop ends after
            // step 100 without testing again.
            if (mapAt is null && session.IsMapShown)
            {
                mapAt = host.frameCount;
            }
            if (mapAt is { } at)
            {
                Console.WriteLine($"map shown after {at} frames");
                return 0;
            }
            Console.Error.WriteLine($"citywalk: the map was not shown within {limit} frames");
            return 1;
        }
    }

    /// <summary>
    /// Runs the app in an open window until it is closed; with --screenshot, for --frames frames
    /// (or until the map is shown and has settled, with --until-map) and saves the phone screen.
    /// </summary>
    /// <param name="track">What F5 walks instead of the started route (a GPX track); none: the started route.</param>
    public static int RunInWindow(WindowHost host, AppLaunchOptions options, IReadOnlyList<CityWalk.Engine.Device.GeoPoint>? track = null)
    {
        AppSession session;
        try
        {
            session = AppSession.Start(options, host.Engine, host.Simulator);
        }
        catch (AppStartException e)
        {
            Console.Error.WriteLine($"citywalk: {e.Message}");
            return 1;
        }
        using (session)
        {
            // The selected route is looked up when the lambda is called, because the map
            // controller may not exist yet at this point.
            host.Controls.walkSource = new Simulation.RouteWalk(() => session.App.map.controller?.selectedRoute, track).Path;
            host.Controls.screenToGeo = point =>
            {
                // Without a map active in the scene, a screen point has no geographic position, so
                // the answer is null.
                if (session.App.map.map is not { gameObject.activeInHierarchy: true } map)
                {
                    return null;
                }
                var (latitude, longitude) = map.WorldToGeoPosition(map.ScreenToMapLocal(point));
                return new CityWalk.Engine.Device.GeoPoint(latitude, longitude);
            };
            if (options.UntilMap)
            {
                var limit = options.Frames ?? AppLaunchOptions.DefaultUntilMapFrames;
                // Closing the window before the map is shown also leaves this loop, and the run
                // then ends with exit code 1.
                while (!host.ShouldClose && host.FramesRun < limit && !session.IsMapShown)
                {
                    host.Step();
                }
                if (!session.IsMapShown)
                {
                    Console.Error.WriteLine($"citywalk: the map was not shown within {limit} frames");
                    return 1;
                }
                Console.WriteLine($"map shown after {host.FramesRun} frames");
                // The argument is a total frame count, not an extra one: a map shown after 140
                // frames runs on to 160.
                host.Run(host.FramesRun + SettleFrames);
            }
            else
            {
                // Null sets no frame limit, so the window stays until it is closed; when a picture
                // is wanted, the default is 10 frames.
                host.Run(options.Screenshot is null && options.WindowScreenshot is null ? null : options.Frames ?? 10);
            }
            // Both pictures may be requested; the phone screen is saved first, and if that fails
            // the window picture is not attempted.
            if (options.Screenshot is { } file)
            {
                if (!ScreenshotFile.TrySave(() => host.SaveScreenshot(file), file))
                    return 1;
                Console.WriteLine($"screenshot saved to {file} after {host.FramesRun} frames");
            }
            if (options.WindowScreenshot is { } window)
            {
                if (!ScreenshotFile.TrySave(() => host.SaveWindowScreenshot(window), window))
                    return 1;
                Console.WriteLine($"window picture saved to {window} after {host.FramesRun} frames");
            }
            return 0;
        }
    }
}
