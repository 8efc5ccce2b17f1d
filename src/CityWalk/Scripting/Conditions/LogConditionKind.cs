namespace CityWalk.Scripting.Conditions;

/// <summary>log "Images loaded ok": the app has logged a line containing the text since the script started.</summary>
public sealed class LogConditionKind : IConditionKind
{
    public string Keyword => "log";

    public string Syntax => "log \"TEXT\"";

    public IScriptCondition Parse(StepArguments args) => new Condition(args.QuotedText("the text of the log line"));

    private sealed record Condition(string text) : IScriptCondition
    {
        public string Description => $"a log line containing \"{text}\"";

        public bool Holds(ScriptContext context) => context.Host.Log.Any(l => l.Contains(text, StringComparison.Ordinal));

        public string Observed(ScriptContext context) =>
            "a log ending with: " + string.Join(" | ", context.Host.Log.TakeLast(5));
    }
}
