/*
 * Plays a script file against the app and turns the outcome into an exit code. Run reads the
 * switches and settings, lets From check how they combine, loads the script and hands everything
 * to Play. Play opens the trace, prepares a temporary phone folder when no data directory is
 * named, and picks the headless or the window player. Both players return the same nullable pair
 * of result and log, which Report turns into lines on the error writer and the code 0 or 1. Bad
 * switches, an unreadable script and an unwritable trace end earlier with
 * CommandDefinition.BadArguments.
 */
using CityWalk.CommandLine;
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
    /// <summary>The temporary folders of fresh phones; those of killed runs are swept by the next run.</summary>
    public const string TemporaryPrefix = "citywalk-script-";

    /// <summary>
    /// The filter on the shared app switches keeps --until-map out of the ones declared here. The
    /// lambda around Run is needed because a method with optional parameters does not convert to a
    /// delegate that takes the arguments alone.
    /// </summary>
    public static readonly CommandDefinition Definition = new("--script",
        "play a scripted session (headless with --headless, else in the window) and give a verdict",
        "Plays the script FILE (format: docs/scripting.md) on a fresh simulated phone, or the one in --data-dir.\n"
        + "With --headless on the fixed 1/60 s clock, otherwise in the window at real speed. Exits 0 when every\n"
        + "step passed, 1 at the first failed step (naming what the screen showed instead), 2 for a script that\n"
        + "cannot be read.",
        [
            new("--script", "FILE", "the script to play"),
            new("--headless", null, "without a window, on the fixed clock"),
            new("--trace", "FILE", "write a JSON-lines trace of the steps ('-': standard output)"),
            new("--screenshot-dir", "DIR", "where the script's relative screenshot paths go (default: the working folder)"),
            new("--keep-open", null, "in the window: keep it open after the script until it is closed"),
            .. AppLaunchOptions.Switches.Where(s => s.Name != "--until-map"),
            new("--seed", "S", "the seed of the engine's random source (default 1)"),
        ],
        args => Run(args));

    /// <summary>
    /// Switches and script text are checked before Play creates a trace, a folder or a window, so a
    /// mistake in them leaves nothing behind. A caller may pass its own writers; null means the
    /// console.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var errors = stderr ?? Console.Error;
        if (!Definition.TryRead(args, output, errors, out var parsed, out var exit))
        {
            return exit;
        }
        var settings = AppSettings.Load(parsed.Settings);
        if (From(parsed, settings, out var error) is not { } options)
        {
            errors.WriteLine(Definition.ErrorLine(error));
            return CommandDefinition.BadArguments;
        }
        Script script;
        try
        {
            script = Script.Load(options.ScriptFile);
        }
        catch (ScriptParseException e)
        {
            // A script can hold several mistakes; one line for each lets them be corrected in one
            // pass.
            foreach (var line in e.Errors)
                errors.WriteLine($"citywalk: {line}");
            return CommandDefinition.BadArguments;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"citywalk: the script cannot be read: {e.Message}");
            return CommandDefinition.BadArguments;
        }
        return Play(script, options, settings, output, errors);
    }

    /// <summary>The options from switches checked against <see cref="Definition"/>; null with the message when one is missing or bad.</summary>
    public static ScriptRunOptions? From(ParsedArguments parsed, AppSettings settings, out string error)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        var headless = parsed.Has("--headless");
        if (parsed.Value("--script") is not { } file)
        {
            error = "--script needs a value (FILE)";
            return null;
        }
        if (parsed.Has("--keep-open") && headless)
        {
            error = "--keep-open is for the window, not --headless";
            return null;
        }
        // Checked last, so a missing script or a misplaced --keep-open is reported before any
        // problem in the app's own switches. On null the message is the one AppLaunchOptions.From
        // set.
        if (AppLaunchOptions.From(parsed, headless, out error, settings) is not { } app)
            return null;
        return new ScriptRunOptions(file, headless, parsed.Value("--trace"), parsed.Value("--screenshot-dir"), parsed.Has("--keep-open"), app);
    }

    /// <summary>
    /// Owns what lives for one run: the trace file and the temporary phone folder. The trace is
    /// closed in the finally block, before the folder is disposed on leaving the method.
    /// </summary>
    private static int Play(Script script, ScriptRunOptions options, AppSettings settings, TextWriter output, TextWriter errors)
    {
        StreamWriter? traceFile = null;
        if (options.TraceFile is { } path && path != "-")
        {
            try
            {
                // Opened before the app starts, so an unwritable path is reported without playing
                // a step. An existing file is overwritten.
                traceFile = new StreamWriter(path, append: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"citywalk: the trace cannot be written: {e.Message}");
                return CommandDefinition.BadArguments;
            }
        }
        // With "-" the trace takes the output writer and progress is switched off on the next
        // line, since progress text would break up the JSON lines. With a file path both are
        // written, and without --trace there is progress alone.
        var trace = traceFile ?? (options.TraceFile == "-" ? output : null);
        var progress = options.TraceFile == "-" ? null : output;
        // A fresh phone unless --data-dir names one: its data, and the embedded service's, live for this run only.
        using var fresh = options.App.DataDirectory is null ? CheckPhoneFolder.Open(null, prefix: TemporaryPrefix) : null;
        // For a temporary folder F the phone's data goes to F/phone and the services' to
        // F/services, with port 0 for a free port. A configured RouteService:DataDirectory or
        // App:ServicePort is respected: the first leaves ServiceDataDirectory null, the second
        // keeps the port already in the options. With --data-dir the options pass through
        // unchanged.
        var app = fresh is null ? options.App : options.App with
        {
            DataDirectory = Path.Combine(fresh.path, "phone"),
            ServiceDataDirectory = settings.GetString("RouteService:DataDirectory") is null ? Path.Combine(fresh.path, "services") : null,
            ServicePort = settings.GetString("App:ServicePort") is null ? 0 : options.App.ServicePort,
        };
        try
        {
            var result = options.Headless
                ? PlayHeadless(script, options, app, settings, trace, progress)
                : PlayInWindow(script, options, app, settings, trace, progress, errors);
            return Report(script, result, errors);
        }
        catch (AppStartException e)
        {
            // An app that cannot start counts as a failed run, 1, not as bad arguments.
            errors.WriteLine($"citywalk: {e.Message}");
            return 1;
        }
        finally
        {
            // Null when the trace goes to the output writer, which belongs to the caller and must
            // stay open. Disposing the file also flushes its buffer, even after a failed start.
            traceFile?.Dispose();
        }
    }

    private static (ScriptResult result, IReadOnlyList<string> log)? PlayHeadless(Script script, ScriptRunOptions options, AppLaunchOptions app,
        AppSettings settings, TextWriter? trace, TextWriter? progress)
    {
        // Declared before the host, so it is disposed after it and a stop signal is still handled
        // while the host shuts down. The host polls Requested through the delegate set below.
        using var stop = new StopSignals();
        using var host = new HeadlessScriptHost(app, settings: settings) { StopRequested = () => stop.Requested };
        var runner = new ScriptRunner(host, options.ScreenshotDirectory ?? Environment.CurrentDirectory)
        {
            Trace = trace is null ? null : new ScriptTrace(trace),
            Progress = progress,
        };
        return (runner.Run(script), host.Log);
    }

    private static (ScriptResult result, IReadOnlyList<string> log)? PlayInWindow(Script script, ScriptRunOptions options, AppLaunchOptions app,
        AppSettings settings, TextWriter? trace, TextWriter? progress, TextWriter errors)
    {
        var log = new MemoryLogSink();
        // Null tells Report that there is no result because the window did not open; the reason is
        // printed here. The log sink is handed over at opening so that it is in place from the
        // window's start.
        if (!WindowHost.TryOpen(new WindowOptions(), null, out var window, out var error, [log]))
        {
            errors.WriteLine($"citywalk: cannot open the window: {error}");
            return null;
        }
        using (window)
        {
            using var stop = StopSignals.ClosingWindow(window!);
            using var host = new WindowScriptHost(window!, log, app, settings);
            var runner = new ScriptRunner(host, options.ScreenshotDirectory ?? Environment.CurrentDirectory)
            {
                Trace = trace is null ? null : new ScriptTrace(trace),
                Progress = progress,
            };
            var result = runner.Run(script);
            // The result is fixed before the window is left running, so nothing done in it
            // afterwards changes the verdict.
            if (options.KeepOpen)
                window!.Run();
            return (result, host.Log);
        }
    }

    private static int Report(Script script, (ScriptResult result, IReadOnlyList<string> log)? run, TextWriter errors)
    {
        // The failure has already been reported by the player, so the exit code is all that is
        // left to give.
        if (run is not var (result, log))
            return 1;
        if (result.passed)
        {
            // Invariant formatting keeps the decimal point in every locale: 1.5 s prints as "1.500
            // s". The verdict goes to the error writer, which keeps it out of a trace sent to
            // standard output.
            errors.WriteLine(System.FormattableString.Invariant(
                $"citywalk: {script.File} passed: {result.stepsRun} steps, {result.frames} frames, {result.appTime:0.000} s of app time"));
            return 0;
        }
        // Relies on a result that did not pass carrying the step it failed at.
        var step = result.failedStep!;
        errors.WriteLine($"citywalk: {script.File}:{step.line}: {step.source}: {result.failure}");
        if (result.screen is { } screen)
            errors.WriteLine($"citywalk: the screen showed {screen}");
        // Ten lines at most; an empty log omits the heading too.
        var tail = log.TakeLast(10).ToList();
        if (tail.Count > 0)
        {
            errors.WriteLine("citywalk: the app's log ends with:");
            foreach (var line in tail)
                errors.WriteLine("  " + line);
        }
        return 1;
    }
}
