namespace CityWalk.Scripting.Steps;

/// <summary>tap "Download": taps the visible text, or else the visible element of that name.</summary>
public sealed class TapStepKind : IStepKind
{
    public string Keyword => "tap";

    public string Syntax => "tap \"TEXT OR NAME\"";

    public IScriptStep Parse(StepArguments args) => new Step(args.QuotedText("the text or name to tap"));

    private sealed record Step(string target) : IScriptStep
    {
        public void Run(ScriptContext context) => context.Tap(target);
    }
}
