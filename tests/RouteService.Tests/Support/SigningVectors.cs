/*
 * Loads signed sample requests from a JSON fixture, with the one key pair, region and time they
 * share. Load reads and parses the file anew on each call. A theory can take the vector names from
 * Names and then pick its vector from a loaded set through the indexer.
 */
using System.Text.Json;

namespace CityWalk.RouteService.Tests.Support;

/// <summary>The botocore-signed requests of Fixtures/sigv4/vectors.json (made by make_vectors.py).</summary>
public sealed class SigningVectors
{
    public required string AccessKey { get; init; }
    public required string Secret { get; init; }
    public required string Region { get; init; }
    public required DateTimeOffset Time { get; init; }
    public required IReadOnlyList<Vector> Vectors { get; init; }

    public sealed record Vector(string Name, string Method, Uri Url, string Addressing, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public static SigningVectors Load()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "sigv4", "vectors.json")));
        var root = doc.RootElement;
        // ToList runs the lazy Select while the document is open; left lazy, it would read a
        // disposed document. Header names are matched ignoring case, so two that differ only in
        // case make ToDictionary throw.
        return new SigningVectors
        {
            AccessKey = root.GetProperty("access_key").GetString()!,
            Secret = root.GetProperty("secret").GetString()!,
            Region = root.GetProperty("region").GetString()!,
            Time = DateTimeOffset.Parse(root.GetProperty("time").GetString()!),
            Vectors = root.GetProperty("vectors").EnumerateArray().Select(v => new Vector(
                v.GetProperty("name").GetString()!,
                v.GetProperty("method").GetString()!,
                new Uri(v.GetProperty("url").GetString()!),
                v.GetProperty("addressing").GetString()!,
                v.GetProperty("headers").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.OrdinalIgnoreCase),
                Convert.FromBase64String(v.GetProperty("body_base64").GetString()!))).ToList(),
        };
    }

    /// <summary>
    /// Single throws when no vector or more than one has the name, so names must be unique; case
    /// counts.
    /// </summary>
    public Vector this[string name] => Vectors.Single(v => v.Name == name);

    public static TheoryData<string> Names() => new(Load().Vectors.Select(v => v.Name));
}
