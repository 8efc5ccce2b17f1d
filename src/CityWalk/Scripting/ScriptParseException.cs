namespace CityWalk.Scripting;

/// <summary>A script with lines that cannot be read; nothing of it was run.</summary>
public sealed class ScriptParseException(IReadOnlyList<ScriptError> errors)
    : Exception(string.Join(Environment.NewLine, errors))
{
    public IReadOnlyList<ScriptError> Errors { get; } = errors;
}
