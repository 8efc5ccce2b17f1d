using CityWalk.Engine.Application;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Raylib;
using CityWalk.Scripting;

namespace CityWalk.Commands;

/// <summary>
/// <c>citywalk [--headless] --script FILE [--trace FILE] [--screenshot-dir DIR] [--keep-open] [app switches]</c>:
/// plays a scripted session on a fresh simulated phone (or the one in --data-dir) and gives a
/// verdict: exit 0 when every step passed, 1 at the first failed step (with what the screen showed
/// instead), 2 for a script that cannot be read or bad switches. Headless on the fixed clock, or in
/// the window at real speed.
/// </summary>
public static class ScriptCommand
{
    public const string Usage = "usage: citywalk [--headless] --script FILE [--trace FILE|-] [--screenshot-dir DIR] [--keep-open] "
        + "[--api-url URL --access-token T] [--bundle-id ID] [--data-dir DIR] [--content DIR] [--network none|mobile|wifi] [--seed S]";

    /// <summary>The script's own switches, read before the app's.</summary>
    public sealed record Options(string ScriptFile, string? TraceFile, string? ScreenshotDirectory, bool KeepOpen, AppLaunchOptions App);

    public static bool IsRequested(IReadOnlyList<string> args) => args.Contains("--script");

    public static int Run(IReadOnlyList<string> args, bool headless, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var errors = stderr ?? Console.Error;
        var settings = AppSettings.Load([]);
        if (Parse(args, headless, settings, out var error) is not { } options)
        {
            errors.WriteLine($"citywalk: {error}");
            errors.WriteLine(Usage);
            return 2;
        }
        Script script;
        try
        {
            script = Script.Load(options.ScriptFile);
        }
        catch (ScriptParseException e)
        {
            foreach (var line in e.Errors)
                errors.WriteLine($"citywalk: {line}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"citywalk: the script cannot be read: {e.Message}");
            return 2;
        }
        return Play(script, options, settings, headless, output, errors);
    }

    /// <summary>Reads the switches; null with the message when one is unknown or lacks its value.</summary>
    public static Options? Parse(IReadOnlyList<string> args, bool headless, AppSettings settings, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? script = null, trace = null, screenshots = null;
        var keepOpen = false;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--script" or "--trace" or "--screenshot-dir")
            {
                if (i + 1 >= args.Count)
                {
                    error = $"{arg} needs a value";
                    return null;
                }
                var value = args[++i];
                switch (arg)
                {
                    case "--script":
                        script = value;
                        break;
                    case "--trace":
                        trace = value;
                        break;
                    default:
                        screenshots = value;
                        break;
                }
            }
            else if (arg == "--keep-open" && !headless)
            {
                keepOpen = true;
            }
            else
            {
                rest.Add(arg);
            }
        }
        if (script is null)
        {
            error = "--script FILE is missing";
            return null;
        }
        if (AppLaunchOptions.Parse(rest, headless, out error, settings) is not { } app)
            return null;
        if (app.UntilMap || app.Frames is not null || app.Screenshot is not null)
        {
            error = "a script says itself how long it runs and what it saves: --until-map, --frames and --screenshot do not go with --script";
            return null;
        }
        return new Options(script, trace, screenshots, keepOpen, app);
    }

    private static int Play(Script script, Options options, AppSettings settings, bool headless, TextWriter output, TextWriter errors)
    {
        // A fresh phone unless --data-dir names one: its data, and the embedded service's, live for this run only.
        var fresh = options.App.DataDirectory is null ? Directory.CreateTempSubdirectory("citywalk-script-").FullName : null;
        var app = fresh is null ? options.App : options.App with
        {
            DataDirectory = Path.Combine(fresh, "phone"),
            ServiceDataDirectory = settings.GetString("RouteService:DataDirectory") is null ? Path.Combine(fresh, "services") : null,
            ServicePort = settings.GetString("App:ServicePort") is null ? 0 : options.App.ServicePort,
        };
        TextWriter? traceFile = null;
        try
        {
            if (options.TraceFile is { } path)
                traceFile = path == "-" ? output : new StreamWriter(path, append: false);
            var progress = options.TraceFile == "-" ? null : output;
            var result = headless
                ? PlayHeadless(script, options, app, settings, traceFile, progress)
                : PlayInWindow(script, options, app, settings, traceFile, progress, errors);
            return Report(script, result, errors);
        }
        catch (AppStartException e)
        {
            errors.WriteLine($"citywalk: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && traceFile is null)
        {
            errors.WriteLine($"citywalk: the trace cannot be written: {e.Message}");
            return 2;
        }
        finally
        {
            if (traceFile is not null && traceFile != output)
                traceFile.Dispose();
            if (fresh is not null)
                TryDelete(fresh);
        }
    }

    private static (ScriptResult result, IReadOnlyList<string> log)? PlayHeadless(Script script, Options options, AppLaunchOptions app,
        AppSettings settings, TextWriter? trace, TextWriter? progress)
    {
        using var host = new HeadlessScriptHost(app, settings: settings);
        var runner = new ScriptRunner(host, options.ScreenshotDirectory ?? Environment.CurrentDirectory)
        {
            Trace = trace is null ? null : new ScriptTrace(trace),
            Progress = progress,
        };
        return (runner.Run(script), host.Log);
    }

    private static (ScriptResult result, IReadOnlyList<string> log)? PlayInWindow(Script script, Options options, AppLaunchOptions app,
        AppSettings settings, TextWriter? trace, TextWriter? progress, TextWriter errors)
    {
        var log = new MemoryLogSink();
        if (!WindowHost.TryOpen(new WindowOptions(), null, out var window, out var error, [log]))
        {
            errors.WriteLine($"citywalk: cannot open the window: {error}");
            return null;
        }
        using (window)
        {
            using var host = new WindowScriptHost(window!, log, app, settings);
            var runner = new ScriptRunner(host, options.ScreenshotDirectory ?? Environment.CurrentDirectory)
            {
                Trace = trace is null ? null : new ScriptTrace(trace),
                Progress = progress,
            };
            var result = runner.Run(script);
            if (options.KeepOpen)
                window!.Run();
            return (result, host.Log);
        }
    }

    private static int Report(Script script, (ScriptResult result, IReadOnlyList<string> log)? run, TextWriter errors)
    {
        if (run is not var (result, log))
            return 1;
        if (result.passed)
        {
            errors.WriteLine(System.FormattableString.Invariant(
                $"citywalk: {script.File} passed: {result.stepsRun} steps, {result.frames} frames, {result.appTime:0.000} s of app time"));
            return 0;
        }
        var step = result.failedStep!;
        errors.WriteLine($"citywalk: {script.File}:{step.line}: {step.source}: {result.failure}");
        if (result.screen is { } screen)
            errors.WriteLine($"citywalk: the screen showed {screen}");
        var tail = log.TakeLast(10).ToList();
        if (tail.Count > 0)
        {
            errors.WriteLine("citywalk: the app's log ends with:");
            foreach (var line in tail)
                errors.WriteLine("  " + line);
        }
        return 1;
    }

    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"citywalk: the run's temporary folder {directory} could not be removed: {e.Message}");
        }
    }
}
