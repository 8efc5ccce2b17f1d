namespace CityWalk.Engine.Routines;

/// <summary>Resumes once this many seconds of scaled time have passed (never in the same frame). One instance may be yielded many times.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}
