namespace CityWalk.Engine.Routines;

/// <summary>Resumes in the first routine step, from the next frame on, in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
