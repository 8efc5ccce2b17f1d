/*
 * Tests whether the AR view has found planes, leaving the decision to ARScriptView: the lifecycle
 * manager's state if there is one, otherwise any tracked plane. The condition carries no
 * arguments, so parsing reads nothing further.
 */
namespace CityWalk.Scripting.Conditions;

/// <summary>planes found: the AR scene's lifecycle has found planes (a fully tracked plane).</summary>
public sealed class PlanesFoundConditionKind : IConditionKind
{
    public string Keyword => "planes found";

    public string Syntax => "planes found";

    public IScriptCondition Parse(StepArguments args) => new Condition();

    private sealed record Condition : IScriptCondition
    {
        public string Description => "planes found in the AR view";

        public bool Holds(ScriptContext context) => new ARScriptView(context).PlanesFound;

        /// <summary>
        /// Reports lost tracking with its reason first; otherwise gives the lifecycle state, or
        /// "none" when the scene has no lifecycle manager.
        /// </summary>
        public string Observed(ScriptContext context)
        {
            var view = new ARScriptView(context);
            return view.Simulation.isTracking
                ? $"the lifecycle at {view.Lifecycle?.State.ToString() ?? "none"}"
                : $"the session not tracking ({view.Simulation.notTrackingReason})";
        }
    }
}
