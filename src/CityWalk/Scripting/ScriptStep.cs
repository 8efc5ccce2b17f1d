namespace CityWalk.Scripting;

/// <summary>A step of a script with the line it came from.</summary>
public sealed record ScriptStep(int line, string source, IScriptStep step);
