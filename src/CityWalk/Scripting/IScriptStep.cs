namespace CityWalk.Scripting;

/// <summary>A parsed step, ready to run.</summary>
public interface IScriptStep
{
    /// <summary>Does what the step says, stepping frames through the context as it needs.</summary>
    /// <exception cref="StepFailedException">It could not, or an expectation did not hold.</exception>
    void Run(ScriptContext context);
}
