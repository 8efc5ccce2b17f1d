namespace CityWalk.Scripting;

/// <summary>
/// A scripted session: one step per line, blank lines and # comments ignored. The whole script is
/// read before anything runs, so a bad line stops it before the app starts.
/// </summary>
public sealed class Script
{
    private Script(string file, IReadOnlyList<ScriptStep> steps)
    {
        File = file;
        Steps = steps;
    }

    /// <summary>The file it was read from (as given), for messages.</summary>
    public string File { get; }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The folder relative paths in the script (screenshots) are resolved against.</summary>
    public string BaseDirectory => Path.GetDirectoryName(Path.GetFullPath(File)) ?? Environment.CurrentDirectory;

    public static Script Load(string path, ScriptLanguage? language = null) =>
        Parse(System.IO.File.ReadAllText(path), path, language);

    /// <exception cref="ScriptParseException">Some line cannot be read; every such line is listed with its number.</exception>
    public static Script Parse(string text, string file = "script", ScriptLanguage? language = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        language ??= ScriptLanguage.Default;
        var steps = new List<ScriptStep>();
        var errors = new List<ScriptError>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i].TrimEnd('\r');
            try
            {
                if (ParseLine(source, language) is { } step)
                    steps.Add(new ScriptStep(i + 1, source.Trim(), step));
            }
            catch (ScriptSyntaxException e)
            {
                errors.Add(new ScriptError(file, i + 1, e.Message));
            }
        }
        if (errors.Count > 0)
            throw new ScriptParseException(errors);
        if (steps.Count == 0)
            throw new ScriptParseException([new ScriptError(file, lines.Length, "the script has no steps")]);
        return new Script(file, steps);
    }

    private static IScriptStep? ParseLine(string line, ScriptLanguage language)
    {
        var tokens = ScriptTokenizer.Split(line);
        if (tokens.Count == 0)
            return null;
        if (language.Steps.Match(tokens) is not { } match)
        {
            var near = language.Steps.Kinds.Select(k => k.Keyword.Split(' ')[0]).Distinct()
                .Where(k => !tokens[0].quoted && EditDistance(k, tokens[0].text.ToLowerInvariant()) <= 2)
                .OrderBy(k => EditDistance(k, tokens[0].text.ToLowerInvariant())).FirstOrDefault();
            throw new ScriptSyntaxException($"unknown step {tokens[0]}" + (near is null ? "" : $" (did you mean {near}?)")
                + "; the steps are: " + string.Join(", ", language.Steps.Kinds.Select(k => k.Keyword)));
        }
        var args = new StepArguments(language, tokens, match.kind.Keyword, match.length);
        var step = match.kind.Parse(args);
        args.End();
        return step;
    }

    /// <summary>Letters to insert, delete or change to turn one word into the other.</summary>
    private static int EditDistance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
