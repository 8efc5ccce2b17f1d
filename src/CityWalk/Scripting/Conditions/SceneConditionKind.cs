/*
 * Tests that a named scene is active and that the session's switcher has finished any transition.
 * The name must match exactly, including case.
 */
namespace CityWalk.Scripting.Conditions;

/// <summary>scene ZoomableMap: the scene is the active one and no scene transition is under way.</summary>
public sealed class SceneConditionKind : IConditionKind
{
    public string Keyword => "scene";

    public string Syntax => "scene NAME";

    public IScriptCondition Parse(StepArguments args) => new Condition(args.Name("the scene's name"));

    private sealed record Condition(string scene) : IScriptCondition
    {
        public string Description => $"the scene {scene}";

        public bool Holds(ScriptContext context) =>
            context.Engine.SceneManager.activeScene.name == scene && !context.Session.Switcher.isTransitioning;

        /// <summary>
        /// The suffix explains a failure in which the scene name already matches but the transition
        /// is still running.
        /// </summary>
        public string Observed(ScriptContext context) =>
            $"the scene {context.Engine.SceneManager.activeScene.name}" + (context.Session.Switcher.isTransitioning ? " during a scene transition" : "");
    }
}
