using CityWalk.Engine.UI;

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
            // Typed keys reach only a focused field; without one the text would vanish and the step pass.
            if (!context.Engine.FindObjectsOfType<InputField>().Any(f => f.isFocused))
            {
                throw new StepFailedException(field is null
                    ? "no text field is selected to type into (tap one first, or use type \"TEXT\" into \"FIELD\")"
                    : $"tapping \"{field}\" selected no text field to type into");
            }
            context.Ui.Type(text);
        }
    }
}
