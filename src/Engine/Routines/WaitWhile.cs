namespace CityWalk.Engine.Routines;

/// <summary>Resumes in the first routine step, from the next frame on, in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
