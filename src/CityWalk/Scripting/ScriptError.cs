namespace CityWalk.Scripting;

/// <summary>A line of a script that could not be read.</summary>
public sealed record ScriptError(string file, int line, string message)
{
    public override string ToString() => $"{file}:{line}: {message}";
}
