using CityWalk.Scripting.Steps;

namespace CityWalk.Scripting.Conditions;

/// <summary>route 3 cached: the route's details, POIs and media are stored on the phone, so it can be walked offline.</summary>
public sealed class RouteCachedConditionKind : IConditionKind
{
    public string Keyword => "route";

    public string Syntax => "route ID|\"NAME\" cached";

    public IScriptCondition Parse(StepArguments args)
    {
        var route = RouteReference.Parse(args);
        args.Word("cached");
        return new Condition(route);
    }

    private sealed record Condition(RouteReference route) : IScriptCondition
    {
        public string Description => $"route {route} cached";

        public bool Holds(ScriptContext context) => route.Find(context).isCached(context.Session.App.root.contentCache);

        public string Observed(ScriptContext context) => $"route {route} not cached";
    }
}
