namespace CityWalk.Scripting;

/// <summary>
/// One kind of condition on the app's state, shared by "wait until" and "expect" ("text \"Routes\"",
/// "scene ZoomableMap", "markers 5"). Found by reflection like step kinds: one class, one file.
/// </summary>
public interface IConditionKind : IKeyworded
{
    IScriptCondition Parse(StepArguments args);
}
