/*
 * Tests whether a point of interest, named by id or by quoted name, is marked as found in the
 * session's routes. Each check searches the route container again, so routes loaded later are
 * seen.
 */
namespace CityWalk.Scripting.Conditions;

/// <summary>poi 12 found | poi "De Waag" found: the walker has found the POI of a loaded route.</summary>
public sealed class PoiFoundConditionKind : IConditionKind
{
    public string Keyword => "poi";

    public string Syntax => "poi ID|\"NAME\" found";

    /// <summary>
    /// A quoted token is taken as a name, anything else as an id: poi 12 found gives id 12 and a
    /// null name.
    /// </summary>
    public IScriptCondition Parse(StepArguments args)
    {
        int? id = null;
        string? name = null;
        if (args.Peek is { quoted: true })
            name = args.QuotedText("the POI's name");
        else
            id = args.Integer("the POI's id", 0);
        args.Word("found");
        return new Condition(id, name);
    }

    /// <summary>
    /// Parse sets exactly one of id and name, and the id decides which one Find compares.
    /// </summary>
    private sealed record Condition(int? id, string? name) : IScriptCondition
    {
        private string Poi => id is { } i ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"\"{name}\"";

        public string Description => $"POI {Poi} found";

        /// <summary>
        /// Several routes may hold a match; one found entry is enough, and no match at all gives
        /// false.
        /// </summary>
        public bool Holds(ScriptContext context) => Find(context).Any(p => p.wasFound);

        public string Observed(ScriptContext context) =>
            Find(context).Count == 0 ? $"no loaded route with POI {Poi}" : $"POI {Poi} not found";

        private List<Routepoi> Find(ScriptContext context) => context.Session.App.root.container.getAllRoutes()
            .SelectMany(r => r.routepois).Where(p => id is { } i ? p.id == i : p.name == name).ToList();
    }
}
