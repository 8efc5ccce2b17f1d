using CityWalk.Scripting;

namespace CityWalk.EndToEnd.Tests.Scripting.Steps;

/// <summary>
/// A second kind claiming the keyword "back". Its constructor takes an argument, so discovery
/// passes it by; a test hands it to a catalog itself.
/// </summary>
public sealed class BackStepKindTwin(string why) : IStepKind
{
    public string Keyword => "back";

    public string Syntax => "back " + why;

    public IScriptStep Parse(StepArguments args) => throw new NotSupportedException("Only its keyword is used.");
}
