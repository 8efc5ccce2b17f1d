/*
 * Looks for text among the visible labels, either as a whole or as a part, and optionally inside
 * one named element. Parsing fixes the text, the mode and the scope; each check then queries the
 * UI driver afresh.
 */
using CityWalk.Engine.UI.Testing;

namespace CityWalk.Scripting.Conditions;

/// <summary>
/// text "Routes" | text containing "route" [in "RoutePanel"]: a visible label shows exactly that
/// text, or contains it (white space runs count as one space); "in" looks only inside that element.
/// </summary>
public sealed class TextConditionKind : IConditionKind
{
    public string Keyword => "text";

    public string Syntax => "text [containing] \"TEXT\" [in \"NAME\"]";

    public IScriptCondition Parse(StepArguments args)
    {
        var containing = args.TryWord("containing");
        // The expected text gets its white space normalised once here, so a double space in the
        // script counts as one.
        var text = UiDriver.NormalizeSpace(args.QuotedText("the text"));
        // The optional words are read in the order of the syntax, so "in" is only recognised after
        // the quoted text.
        return new Condition(text, containing, args.TryWord("in") ? args.QuotedText("the element to look in") : null);
    }

    private sealed record Condition(string text, bool containing, string? within) : IScriptCondition
    {
        public string Description => (containing ? $"a visible text containing \"{text}\"" : $"the text \"{text}\" visible")
            + (within is null ? "" : $" in \"{within}\"");

        public bool Holds(ScriptContext context)
        {
            // A named element that is not active makes the condition false before its scope is
            // asked for.
            if (within is not null && context.Engine.Find(within) is null)
                return false;
            var scope = context.Scope(within);
            // The partial match is case-sensitive: "route" is found in "My route" but not in
            // "Routes".
            return containing
                ? context.Ui.VisibleTexts(scope).Any(t => t.Contains(text, StringComparison.Ordinal))
                : context.Ui.FindVisibleText(text, scope) is not null;
        }

        public string Observed(ScriptContext context)
        {
            if (within is not null && context.Engine.Find(within) is null)
                return $"no active element \"{within}\"";
            // Labels are gathered only for a named element; without one the message stays short
            // and lists nothing.
            var texts = within is null ? [] : context.Ui.VisibleTexts(context.Scope(within));
            return (containing ? "no visible text containing it" : "no such visible text")
                + (within is null ? "" : texts.Count == 0 ? $"; \"{within}\" shows no text" : $"; \"{within}\" shows " + string.Join(", ", texts.Select(t => $"\"{t}\"")));
        }
    }
}
