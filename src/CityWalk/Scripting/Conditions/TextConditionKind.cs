using CityWalk.Engine.UI.Testing;

namespace CityWalk.Scripting.Conditions;

/// <summary>text "Routes" | text containing "route": a visible label shows exactly that text, or contains it (white space runs count as one space).</summary>
public sealed class TextConditionKind : IConditionKind
{
    public string Keyword => "text";

    public string Syntax => "text [containing] \"TEXT\"";

    public IScriptCondition Parse(StepArguments args)
    {
        var containing = args.TryWord("containing");
        return new Condition(UiDriver.NormalizeSpace(args.QuotedText("the text")), containing);
    }

    private sealed record Condition(string text, bool containing) : IScriptCondition
    {
        public string Description => containing ? $"a visible text containing \"{text}\"" : $"the text \"{text}\" visible";

        public bool Holds(ScriptContext context) => containing
            ? context.Ui.VisibleTexts().Any(t => t.Contains(text, StringComparison.Ordinal))
            : context.Ui.FindVisibleText(text) is not null;

        public string Observed(ScriptContext context) => containing ? "no visible text containing it" : "no such visible text";
    }
}
