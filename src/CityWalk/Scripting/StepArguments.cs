using System.Globalization;
using CityWalk.Engine.Device;

namespace CityWalk.Scripting;

/// <summary>
/// The tokens of a step after its keyword, read left to right by the step's parser. Every read
/// names what it wanted, so a bad line is refused with a message a content editor understands.
/// </summary>
public sealed class StepArguments
{
    private readonly IReadOnlyList<ScriptToken> m_Tokens;
    private int m_Next;

    public StepArguments(ScriptLanguage language, IReadOnlyList<ScriptToken> tokens, string keyword, int start = 0)
    {
        Language = language ?? throw new ArgumentNullException(nameof(language));
        m_Tokens = tokens ?? throw new ArgumentNullException(nameof(tokens));
        Keyword = keyword;
        m_Next = start;
    }

    /// <summary>The step and condition kinds the script is read with.</summary>
    public ScriptLanguage Language { get; }

    /// <summary>The keyword of the step being read, for messages.</summary>
    public string Keyword { get; }

    public bool AtEnd => m_Next >= m_Tokens.Count;

    /// <summary>The next token without taking it, or null at the end.</summary>
    public ScriptToken? Peek => AtEnd ? null : m_Tokens[m_Next];

    /// <summary>Takes the next token when it is the bare word <paramref name="word"/> (any case).</summary>
    public bool TryWord(string word)
    {
        if (Peek is { quoted: false } t && string.Equals(t.text, word, StringComparison.OrdinalIgnoreCase))
        {
            m_Next++;
            return true;
        }
        return false;
    }

    /// <summary>Takes the words in order when all of them come next.</summary>
    public bool TryWords(params string[] words)
    {
        for (var i = 0; i < words.Length; i++)
        {
            if (m_Next + i >= m_Tokens.Count || m_Tokens[m_Next + i] is not { quoted: false } t
                || !string.Equals(t.text, words[i], StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        m_Next += words.Length;
        return true;
    }

    public void Word(string word)
    {
        if (!TryWord(word))
            throw Error($"'{word}'");
    }

    /// <summary>A "quoted text" only, so a misspelt keyword is not taken for one.</summary>
    public string QuotedText(string what)
    {
        if (Peek is not { quoted: true })
            throw Error(what + " in double quotes");
        return m_Tokens[m_Next++].text;
    }

    /// <summary>A name such as a scene's, with or without quotes.</summary>
    public string Name(string what) => Take(what).text;

    public double Number(string what, double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        var token = Take(what);
        if (token.quoted || !double.TryParse(token.text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value))
        {
            throw new ScriptSyntaxException($"{Keyword}: {what} must be a number (with a point for decimals), not {token}");
        }
        if (value < min || value > max)
            throw new ScriptSyntaxException($"{Keyword}: {what} must be {Range(min, max)}, not {token}");
        return value;
    }

    public int Integer(string what, int min = int.MinValue, int max = int.MaxValue)
    {
        var token = Take(what);
        if (token.quoted || !int.TryParse(token.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new ScriptSyntaxException($"{Keyword}: {what} must be a whole number, not {token}");
        if (value < min || value > max)
        {
            throw new ScriptSyntaxException($"{Keyword}: {what} must be "
                + $"{Range(min == int.MinValue ? double.NegativeInfinity : min, max == int.MaxValue ? double.PositiveInfinity : max)}, not {token}");
        }
        return value;
    }

    /// <summary>A duration: a number followed by "s" or "seconds" ("10 s", "10s", "0.5 seconds").</summary>
    public double Seconds(string what)
    {
        if (Peek is { quoted: false } t && t.text.EndsWith('s') && t.text.Length > 1
            && double.TryParse(t.text[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var glued) && glued >= 0 && double.IsFinite(glued))
        {
            m_Next++;
            return glued;
        }
        var value = Number(what, 0);
        if (!TryWord("s") && !TryWord("seconds") && !TryWord("second"))
            throw Error($"'s' after {what}");
        return value;
    }

    /// <summary>A screen distance: pixels or a percentage of the screen ("120", "-25%").</summary>
    public ScreenLength Length(string what)
    {
        var token = Take(what);
        return (token.quoted ? null : ScreenLength.TryParse(token.text))
            ?? throw new ScriptSyntaxException($"{Keyword}: {what} must be pixels or a percentage of the screen (120, -25%), not {token}");
    }

    /// <summary>A position as "LAT,LON" or "LAT LON", in degrees with a decimal point.</summary>
    public GeoPoint Position(string what)
    {
        if (Peek is { quoted: false } t && t.text.Contains(','))
        {
            m_Next++;
            var parts = t.text.Split(',');
            if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
                && lat is >= -90 and <= 90 && lon is >= -180 and <= 180)
            {
                return new GeoPoint(lat, lon);
            }
            throw new ScriptSyntaxException($"{Keyword}: {what} must be latitude,longitude within ±90 and ±180 (51.955,5.62), not {t}");
        }
        var latitude = Number($"the latitude of {what}", -90, 90);
        var longitude = Number($"the longitude of {what}", -180, 180);
        return new GeoPoint(latitude, longitude);
    }

    /// <summary>One of a closed list of words; the message lists them.</summary>
    public T Choice<T>(string what, IReadOnlyList<(string word, T value)> choices)
    {
        foreach (var (word, value) in choices.OrderByDescending(c => c.word.Split(' ').Length))
        {
            if (TryWords(word.Split(' ')))
                return value;
        }
        throw Error($"{what} ({string.Join(", ", choices.Select(c => c.word))})");
    }

    /// <summary>A condition ("text \"Routes\"", "scene ZoomableMap"), read by its own kind.</summary>
    public IScriptCondition Condition()
    {
        if (Language.Conditions.Match(m_Tokens, m_Next) is not { } match)
            throw Error("a condition (" + string.Join(", ", Language.Conditions.Kinds.Select(k => k.Syntax)) + ")");
        var conditionArgs = new StepArguments(Language, m_Tokens, $"{Keyword} {match.kind.Keyword}", m_Next + match.length);
        var condition = match.kind.Parse(conditionArgs);
        m_Next = conditionArgs.m_Next;
        return condition;
    }

    /// <summary>Fails when tokens are left over.</summary>
    public void End()
    {
        if (Peek is { } extra)
            throw new ScriptSyntaxException($"{Keyword}: unexpected {extra} at column {extra.column}");
    }

    private ScriptToken Take(string what)
    {
        if (AtEnd)
            throw Error(what);
        return m_Tokens[m_Next++];
    }

    private ScriptSyntaxException Error(string wanted) => new(Peek is { } t
        ? $"{Keyword}: expected {wanted} at column {t.column}, found {t}"
        : $"{Keyword}: expected {wanted} at the end of the line");

    private static string Range(double min, double max) => double.IsNegativeInfinity(min)
        ? string.Create(CultureInfo.InvariantCulture, $"at most {max}")
        : double.IsPositiveInfinity(max)
            ? string.Create(CultureInfo.InvariantCulture, $"at least {min}")
            : string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}");
}
