/*
 * Loads the recorded signing vectors once and serves them to the tests by name or kind.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace CityWalk.App.Tests.Signing;

/// <summary>The vectors botocore computed (Fixtures/make_vectors.py writes Fixtures/sigv4_vectors.json).</summary>
public static class SigningVectors
{
    /// <summary>
    /// The document is kept for the whole run, since the JsonElement values handed out read from
    /// it.
    /// </summary>
    private static readonly Lazy<JsonDocument> s_Document = new(() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(FixturesDirectory(), "sigv4_vectors.json"))));

    public static string accessKey => s_Document.Value.RootElement.GetProperty("access_key").GetString()!;

    public static string secret => s_Document.Value.RootElement.GetProperty("secret").GetString()!;

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so vector names must be unique.
    /// </summary>
    public static JsonElement Get(string name) =>
        s_Document.Value.RootElement.GetProperty("vectors").EnumerateArray().Single(v => v.GetProperty("name").GetString() == name);

    public static IEnumerable<string> Names(string kind) =>
        s_Document.Value.RootElement.GetProperty("vectors").EnumerateArray()
            .Where(v => v.GetProperty("kind").GetString() == kind || (kind == "header" && v.GetProperty("kind").GetString() != "s3-query"))
            .Select(v => v.GetProperty("name").GetString()!);

    /// <summary>
    /// Returns a new, case-sensitive map per call, which the signer may change freely.
    /// </summary>
    public static Dictionary<string, string> Headers(JsonElement vector) =>
        vector.GetProperty("headers").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);

    /// <summary>
    /// The compiler fills in this source file's path, so the fixtures are read from the source
    /// tree, not the build output.
    /// </summary>
    private static string FixturesDirectory([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures");
}
