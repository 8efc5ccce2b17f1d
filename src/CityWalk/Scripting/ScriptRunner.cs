using System.Globalization;

namespace CityWalk.Scripting;

/// <summary>
/// Plays a script's steps in order on a host and stops at the first that fails, recording what
/// the screen showed then. Each step is written to the trace as it ends, and a line per step to
/// <see cref="Progress"/>, so a long run shows where it is.
/// </summary>
public sealed class ScriptRunner(IScriptHost host, string screenshotDirectory)
{
    public ScriptContext Context { get; } = new(host, screenshotDirectory);

    public ScriptTrace? Trace { get; init; }

    /// <summary>Gets one line per step as it ends ("line 3 passed: tap \"Routes\"").</summary>
    public TextWriter? Progress { get; init; }

    public ScriptResult Run(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var run = 0;
        foreach (var step in script.Steps)
        {
            string? failure = null;
            try
            {
                step.step.Run(Context);
            }
            catch (Exception e) when (e is StepFailedException or InvalidOperationException or TimeoutException or ArgumentException
                or IOException or UnauthorizedAccessException or Commands.AppStartException)
            {
                failure = e.Message;
            }
            run++;
            var screen = failure is null ? null : Context.Screen();
            Trace?.Step(step, Context.Host.FramesRun, Context.AppTime, failure, screen);
            Progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"line {step.line} {(failure is null ? "passed" : "FAILED")} at {Context.AppTime:0.000} s: {step.source}"));
            if (failure is not null)
            {
                var failed = new ScriptResult(run, Context.Host.FramesRun, Context.AppTime, step, failure, screen);
                Trace?.Result(failed);
                return failed;
            }
        }
        var result = new ScriptResult(run, Context.Host.FramesRun, Context.AppTime);
        Trace?.Result(result);
        return result;
    }
}
