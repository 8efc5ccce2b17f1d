using System.Text;

namespace CityWalk.Scripting;

/// <summary>
/// Splits a script line into words and "quoted texts". Inside quotes \" is a quote and \\ a
/// backslash; a # outside quotes starts a comment that runs to the end of the line. Typographic
/// quotes (“…”, „…“) as word processors write them quote too; inside them a straight quote is text.
/// </summary>
public static class ScriptTokenizer
{
    /// <exception cref="ScriptSyntaxException">A quote is not closed, or an escape is unknown.</exception>
    public static IReadOnlyList<ScriptToken> Split(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var tokens = new List<ScriptToken>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '#')
                break;
            var start = i;
            if (line[i] is '"' or '“' or '„')
            {
                tokens.Add(new ScriptToken(Quoted(line, ref i), true, start + 1));
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] is not ('"' or '“' or '„'))
                i++;
            tokens.Add(new ScriptToken(line[start..i], false, start + 1));
        }
        return tokens;
    }

    private static string Quoted(string line, ref int i)
    {
        var start = i;
        var typographic = line[i] != '"';
        var text = new StringBuilder();
        for (i++; i < line.Length; i++)
        {
            var c = line[i];
            if (typographic ? c is '”' or '“' : c == '"')
            {
                i++;
                return text.ToString();
            }
            if (c == '\\')
            {
                if (i + 1 >= line.Length || line[i + 1] is not ('"' or '\\'))
                    throw new ScriptSyntaxException($"column {i + 1}: a backslash in quotes is written \\\\ and a quote \\\"");
                c = line[++i];
            }
            text.Append(c);
        }
        throw new ScriptSyntaxException($"column {start + 1}: the quote opened here is not closed");
    }
}
