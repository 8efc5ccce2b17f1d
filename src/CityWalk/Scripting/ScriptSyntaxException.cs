namespace CityWalk.Scripting;

/// <summary>A script line that cannot be read; the parser adds the file and line number.</summary>
public sealed class ScriptSyntaxException(string message) : Exception(message);
