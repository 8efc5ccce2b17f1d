using CityWalk.Platform.Map;

namespace CityWalk.Scripting.Conditions;

/// <summary>map tiles at least 6: the map has that many tile pictures loaded for its view (from the cache or the tile server).</summary>
public sealed class MapTilesConditionKind : IConditionKind
{
    public string Keyword => "map tiles";

    public string Syntax => "map tiles [at least] N";

    public IScriptCondition Parse(StepArguments args)
    {
        var atLeast = args.TryWords("at", "least");
        return new Condition(args.Integer("the number of tiles", 0), atLeast);
    }

    private static int Count(ScriptContext context) => context.Engine.FindObjectOfType<SlippyMap>()?.loadedTileCount ?? 0;

    private sealed record Condition(int count, bool atLeast) : IScriptCondition
    {
        public string Description => atLeast ? $"at least {count} map tiles loaded" : $"{count} map tiles loaded";

        public bool Holds(ScriptContext context) => atLeast ? Count(context) >= count : Count(context) == count;

        public string Observed(ScriptContext context) =>
            context.Engine.FindObjectOfType<SlippyMap>() is null ? "no map" : $"{Count(context)} map tiles loaded";
    }
}
