using System.Globalization;

namespace CityWalk.Scripting.Conditions;

/// <summary>
/// models N / models at least N: that many models are placed in the AR view; model scale at least S:
/// the newest one is scaled to at least S times its size.
/// </summary>
public sealed class ModelsConditionKind : IConditionKind
{
    public string Keyword => "models";

    public string Syntax => "models N | models at least N";

    public IScriptCondition Parse(StepArguments args)
    {
        var atLeast = args.TryWords("at", "least");
        return new Condition(args.Integer("the number of models", 0), atLeast);
    }

    private sealed record Condition(int count, bool atLeast) : IScriptCondition
    {
        public string Description => atLeast ? $"at least {count} models placed" : $"{count} models placed";

        public bool Holds(ScriptContext context)
        {
            var placed = new ARScriptView(context).Models().Count;
            return atLeast ? placed >= count : placed == count;
        }

        public string Observed(ScriptContext context) =>
            string.Create(CultureInfo.InvariantCulture, $"{new ARScriptView(context).Models().Count} models placed");
    }
}
