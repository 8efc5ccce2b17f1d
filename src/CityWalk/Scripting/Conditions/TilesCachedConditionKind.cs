using CityWalk.Scripting.Steps;

namespace CityWalk.Scripting.Conditions;

/// <summary>tiles cached zoom 16 from LAT,LON to LAT,LON: every map tile of the area is in the map's tile cache, so it shows offline.</summary>
public sealed class TilesCachedConditionKind : IConditionKind
{
    public string Keyword => "tiles cached";

    public string Syntax => "tiles cached zoom Z from LAT,LON to LAT,LON";

    public IScriptCondition Parse(StepArguments args) => new Condition(TileArea.Parse(args));

    private sealed record Condition(TileArea area) : IScriptCondition
    {
        public string Description => $"every tile at {area} cached";

        public bool Holds(ScriptContext context) => Missing(context) == 0;

        public string Observed(ScriptContext context) => $"{Missing(context)} of {area.range.count} tiles not cached";

        private long Missing(ScriptContext context)
        {
            var map = TileArea.Map(context);
            var cache = map.tileStore!.For(map.tileSource!.tilesetId);
            return area.range.Tiles().LongCount(id => !cache.Contains(id));
        }
    }
}
