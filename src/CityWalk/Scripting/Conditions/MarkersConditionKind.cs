using CityWalk.Engine;

namespace CityWalk.Scripting.Conditions;

/// <summary>markers 5 | markers at least 3: the number of markers on the map (starting points and a route's POIs).</summary>
public sealed class MarkersConditionKind : IConditionKind
{
    public string Keyword => "markers";

    public string Syntax => "markers [at least] N";

    public IScriptCondition Parse(StepArguments args)
    {
        var atLeast = args.TryWords("at", "least");
        return new Condition(args.Integer("the number of markers", 0), atLeast);
    }

    /// <summary>Markers shown now: those the map has placed and not hidden.</summary>
    public static int Count(ScriptContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Engine.FindObjectOfType<MapController>() is not { } map)
            return 0;
        return map._spawnedObjects.Concat(map._spawnedRouteObjects).Count(m => m is { IsDestroyed: false, activeInHierarchy: true });
    }

    private sealed record Condition(int count, bool atLeast) : IScriptCondition
    {
        public string Description => atLeast ? $"at least {count} markers" : $"{count} markers";

        public bool Holds(ScriptContext context) => atLeast ? Count(context) >= count : Count(context) == count;

        public string Observed(ScriptContext context) =>
            $"{Count(context)} markers" + (context.Engine.FindObjectOfType<MapController>() is null ? " (no map)" : "");
    }
}
