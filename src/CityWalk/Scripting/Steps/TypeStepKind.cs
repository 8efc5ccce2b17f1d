namespace CityWalk.Scripting.Steps;

/// <summary>type "hello" [into "E-mail"]: types into the selected field, or first taps the field showing or named so.</summary>
public sealed class TypeStepKind : IStepKind
{
    public string Keyword => "type";

    public string Syntax => "type \"TEXT\" [into \"TEXT OR NAME\"]";

    public IScriptStep Parse(StepArguments args)
    {
        var text = args.QuotedText("the text to type");
        return new Step(text, args.TryWord("into") ? args.QuotedText("the field to type into") : null);
    }

    private sealed record Step(string text, string? field) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            if (field is not null)
                context.Tap(field);
            context.Ui.Type(text);
        }
    }
}
