namespace CityWalk.Scripting;

/// <summary>How a script run ended: every step passed, or the first that failed, why, and what the screen showed then.</summary>
public sealed record ScriptResult(int stepsRun, int frames, double appTime, ScriptStep? failedStep = null, string? failure = null,
    ScreenState? screen = null)
{
    public bool passed => failedStep is null;
}
