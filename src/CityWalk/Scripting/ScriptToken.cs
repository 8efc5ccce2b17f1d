namespace CityWalk.Scripting;

/// <summary>One word of a script line, or one "quoted text" (quotes removed, escapes resolved).</summary>
/// <param name="column">1-based column where the token starts, for error messages.</param>
public readonly record struct ScriptToken(string text, bool quoted, int column)
{
    public override string ToString() => quoted ? "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"" : text;
}
