namespace CityWalk.Scripting;

/// <summary>Something a script line names by its leading words: a step kind or a condition kind.</summary>
public interface IKeyworded
{
    /// <summary>The words that start it, lower case ("tap", "wait until", "text"); the longest match wins.</summary>
    string Keyword { get; }

    /// <summary>How it is written, for error messages and the documentation ("tap \"TEXT OR NAME\"").</summary>
    string Syntax { get; }
}
