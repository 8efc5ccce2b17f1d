namespace CityWalk.Scripting;

/// <summary>
/// One kind of script step: its keyword (one or more words; the longest keyword that starts a
/// line wins) and the parser of the rest of the line. Kinds are found by reflection, so a new
/// kind is one class in its own file, with a parameterless constructor.
/// </summary>
public interface IStepKind : IKeyworded
{
    /// <summary>Reads the rest of the line.</summary>
    /// <exception cref="ScriptSyntaxException">The line does not say what the step needs.</exception>
    IScriptStep Parse(StepArguments args);
}
