namespace CityWalk.Engine.Routines;

/// <summary>Resumes once this many seconds of unscaled clock time have passed; ignores timeScale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}
