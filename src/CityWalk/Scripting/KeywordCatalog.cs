using System.Reflection;

namespace CityWalk.Scripting;

/// <summary>
/// The kinds a script can name, by keyword: every non-abstract <typeparamref name="TKind"/> with a
/// parameterless constructor in the given assemblies (this one by default). Lines are matched
/// on their leading bare words, the longest keyword first, so "wait until" wins over "wait".
/// </summary>
public sealed class KeywordCatalog<TKind> where TKind : class, IKeyworded
{
    private readonly List<(string[] words, TKind kind)> m_Kinds;

    public KeywordCatalog(IEnumerable<TKind> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        Kinds = [.. kinds.OrderBy(k => k.Keyword, StringComparer.Ordinal)];
        var duplicate = Kinds.GroupBy(k => k.Keyword).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            throw new InvalidOperationException($"Two {typeof(TKind).Name}s have the keyword '{duplicate.Key}': {string.Join(", ", duplicate.Select(k => k.GetType().Name))}.");
        m_Kinds = [.. Kinds.Select(k => (k.Keyword.Split(' ', StringSplitOptions.RemoveEmptyEntries), k)).OrderByDescending(k => k.Item1.Length)];
    }

    /// <summary>The kinds found in the assemblies (this one when none are given).</summary>
    public static KeywordCatalog<TKind> Discover(params Assembly[] assemblies)
    {
        var from = assemblies.Length == 0 ? [typeof(KeywordCatalog<TKind>).Assembly] : assemblies;
        return new KeywordCatalog<TKind>(from.SelectMany(a => a.GetTypes())
            .Where(t => t is { IsAbstract: false, IsInterface: false } && typeof(TKind).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (TKind)Activator.CreateInstance(t)!));
    }

    /// <summary>Every kind, by keyword.</summary>
    public IReadOnlyList<TKind> Kinds { get; }

    /// <summary>The kind whose keyword starts the tokens at <paramref name="start"/>, and how many tokens the keyword took.</summary>
    public (TKind kind, int length)? Match(IReadOnlyList<ScriptToken> tokens, int start = 0)
    {
        foreach (var (words, kind) in m_Kinds)
        {
            if (start + words.Length > tokens.Count)
                continue;
            var all = true;
            for (var i = 0; i < words.Length && all; i++)
            {
                var token = tokens[start + i];
                all = !token.quoted && string.Equals(token.text, words[i], StringComparison.OrdinalIgnoreCase);
            }
            if (all)
                return (kind, words.Length);
        }
        return null;
    }
}
