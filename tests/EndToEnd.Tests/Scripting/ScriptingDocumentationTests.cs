/*
 * Gathers the example lines of docs/scripting.md and holds them against ScriptLanguage.Default.
 * One test parses them together as a single script; the other matches them line by line and lists
 * the catalog kinds that no example uses. A step or condition added to the language therefore
 * fails the second test until a walk block shows it.
 */
using System.Text.RegularExpressions;
using CityWalk.Scripting;

namespace CityWalk.EndToEnd.Tests.Scripting;

/// <summary>docs/scripting.md shows every step and condition, and its examples are valid scripts.</summary>
public sealed partial class ScriptingDocumentationTests
{
    private static readonly string s_Doc = File.ReadAllText(Path.Combine(CityWalk.RouteService.Content.ContentPack.Locate("docs"), "scripting.md"));

    /// <summary>
    /// Blank lines and # comments have to go, because the second test expects a step match on each
    /// line that is left.
    /// </summary>
    private static IReadOnlyList<string> ExampleLines() => WalkBlock().Matches(s_Doc)
        .SelectMany(m => m.Groups[1].Value.Split('\n'))
        .Select(l => l.Trim())
        .Where(l => l.Length > 0 && !l.StartsWith('#'))
        .ToList();

    [Fact]
    public void Every_example_parses()
    {
        var script = Script.Parse(string.Join('\n', ExampleLines()), "docs/scripting.md");
        Assert.NotEmpty(script.Steps);
    }

    [Fact]
    public void Every_step_and_condition_has_an_example()
    {
        var language = ScriptLanguage.Default;
        var lines = ExampleLines().Select(l => ScriptTokenizer.Split(l)).ToList();
        var steps = lines.Select(t => language.Steps.Match(t)!.Value.kind.Keyword).ToHashSet();
        var conditions = lines.Select(t => (tokens: t, step: language.Steps.Match(t)!.Value))
            .Where(x => x.step.kind.Keyword is "expect" or "wait until")
            .Select(x =>
            {
                // A condition starts after the step's own tokens, one later when negated: with a
                // step length of 2, "wait until not ..." starts at 2 + 1 = 3. The count is checked
                // first, so a bare step does not index past its tokens.
                var start = x.step.length + (x.tokens.Count > x.step.length && x.tokens[x.step.length].text == "not" ? 1 : 0);
                return language.Conditions.Match(x.tokens, start)!.Value.kind.Keyword;
            })
            .ToHashSet();

        var missing = language.Steps.Kinds.Select(k => k.Keyword).Except(steps)
            .Concat(language.Conditions.Kinds.Select(k => "condition " + k.Keyword).Except(conditions.Select(c => "condition " + c)))
            .ToList();
        Assert.True(missing.Count == 0, "no example for: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The lazy group ends at the nearest closing fence, so neighbouring blocks stay separate;
    /// Singleline lets the dot cross line ends.
    /// </summary>
    [GeneratedRegex("```walk\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex WalkBlock();
}
