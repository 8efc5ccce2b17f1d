/*
 * Checks the scale of the most recently placed AR model against a minimum given in the script.
 * Both the test and the failure text read the scale anew through one helper, which yields null
 * when there is no value to compare.
 */
using System.Globalization;

namespace CityWalk.Scripting.Conditions;

/// <summary>model scale at least S: the newest placed model is scaled to at least S times its size (its scale adjuster's value).</summary>
public sealed class ModelScaleConditionKind : IConditionKind
{
    public string Keyword => "model scale at least";

    public string Syntax => "model scale at least S";

    public IScriptCondition Parse(StepArguments args) => new Condition(args.Number("the scale", 0));

    private sealed record Condition(double scale) : IScriptCondition
    {
        public string Description => string.Create(CultureInfo.InvariantCulture, $"the newest model scaled to at least {scale}");

        /// <summary>
        /// A null scale compares as false. The small tolerance absorbs rounding: for 1.5, a scale
        /// of 1.4999995 still holds.
        /// </summary>
        public bool Holds(ScriptContext context) => Scale(context) >= scale - 1e-6;

        public string Observed(ScriptContext context) => Scale(context) is { } s
            ? string.Create(CultureInfo.InvariantCulture, $"the newest model at scale {s:0.###}")
            : "no model placed";

        private static double? Scale(ScriptContext context)
        {
            // Models() sorts oldest first, so the last entry is the newest.
            var models = new ARScriptView(context).Models();
            return models.Count == 0 ? null : models[^1].GetComponent<Quillon.PlaceablesToolkit.Utilities.ScaleAdjust>()?.m_Variable?.Value;
        }
    }
}
