namespace CityWalk.Scripting.Conditions;

/// <summary>element "RoutePanel": an active object of that name (or path "Panel/OK"); a UI element must also lie on the screen.</summary>
public sealed class ElementConditionKind : IConditionKind
{
    public string Keyword => "element";

    public string Syntax => "element \"NAME\"";

    public IScriptCondition Parse(StepArguments args) => new Condition(args.QuotedText("the element's name"));

    private sealed record Condition(string name) : IScriptCondition
    {
        public string Description => $"the element \"{name}\" visible";

        public bool Holds(ScriptContext context) => context.Engine.Find(name) is { } found
            && (found.GetComponent<Engine.UI.UiBehaviour>() is null || context.Ui.IsVisible(name));

        public string Observed(ScriptContext context) =>
            context.Engine.Find(name) is null ? $"no active element \"{name}\"" : $"\"{name}\" off the screen";
    }
}
