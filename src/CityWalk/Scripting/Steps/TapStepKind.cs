namespace CityWalk.Scripting.Steps;

/// <summary>tap "Download" [in "RoutePanel"]: taps the visible text, or else the visible element of that name; "in" looks only inside that element.</summary>
public sealed class TapStepKind : IStepKind
{
    public string Keyword => "tap";

    public string Syntax => "tap \"TEXT OR NAME\" [in \"NAME\"]";

    public IScriptStep Parse(StepArguments args)
    {
        var target = args.QuotedText("the text or name to tap");
        return new Step(target, args.TryWord("in") ? args.QuotedText("the element to look in") : null);
    }

    private sealed record Step(string target, string? within) : IScriptStep
    {
        public void Run(ScriptContext context) => context.Tap(target, within);
    }
}
