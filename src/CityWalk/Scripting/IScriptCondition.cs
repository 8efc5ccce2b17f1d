namespace CityWalk.Scripting;

/// <summary>A parsed condition, checked between frames.</summary>
public interface IScriptCondition
{
    /// <summary>What it asks for, as a content editor reads it ("the text \"Routes\" is visible").</summary>
    string Description { get; }

    bool Holds(ScriptContext context);

    /// <summary>What the app showed instead, when it does not hold ("7 markers").</summary>
    string Observed(ScriptContext context);
}
