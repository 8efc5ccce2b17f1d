/*
 * Carries the outcome of one content check as init-only values and renders it as indented JSON or
 * as plain text lines. ContentCheck builds it as the last step of its run, also when start-up
 * failed, so the lists may be empty while the problems say why. Both renderers only read the
 * properties and keep each list in the order it was given. The JSON holds more per route: the text
 * leaves out north_bound and the zoom limits.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>What the app would show for a route service, and every problem found on the way.</summary>
public sealed class ContentCheckReport
{
    public int appId { get; init; }
    public string bundleId { get; init; } = "";
    public IReadOnlyList<string> features { get; init; } = [];
    public IReadOnlyList<string> languages { get; init; } = [];
    public IReadOnlyList<(int id, string name, IReadOnlyList<int> routes)> themes { get; init; } = [];
    /// <summary>
    /// The route count is 0 for a starting point that no route refers to, because the check looks
    /// it up with a default.
    /// </summary>
    public IReadOnlyList<(int id, float latitude, float longitude, int routeCount)> startingPoints { get; init; } = [];
    /// <summary>
    /// Stays empty when start-up did not complete, since the check then loads no route details.
    /// </summary>
    public IReadOnlyList<ContentCheckRoute> routes { get; init; } = [];
    /// <summary>
    /// The check hands in its own working list, not a copy, so a problem added to it later would
    /// show here too.
    /// </summary>
    public IReadOnlyList<ContentProblem> problems { get; init; } = [];

    /// <summary>
    /// Computed on each read from the list. The JSON has no such field, so its readers must test
    /// for an empty "problems" array.
    /// </summary>
    public bool ok => problems.Count == 0;

    /// <summary>
    /// Property names are spelled out as literals, so renaming a C# member leaves the output
    /// unchanged, while editing a literal changes what readers of the JSON must look for.
    /// </summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes its pending bytes into the
        // buffer; reading the buffer inside the block could return cut-off JSON.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("app");
            json.WriteNumber("id", appId);
            json.WriteString("bundle_id", bundleId);
            WriteStrings(json, "features", features);
            WriteStrings(json, "languages", languages);
            json.WriteEndObject();

            json.WriteStartArray("themes");
            foreach (var (id, name, themeRoutes) in themes)
            {
                json.WriteStartObject();
                json.WriteNumber("id", id);
                json.WriteString("name", name);
                json.WriteStartArray("routes");
                foreach (var route in themeRoutes)
                {
                    json.WriteNumberValue(route);
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("startingPoints");
            foreach (var (id, latitude, longitude, routeCount) in startingPoints)
            {
                json.WriteStartObject();
                json.WriteNumber("id", id);
                json.WriteNumber("latitude", latitude);
                // The writer formats numbers the same way under every culture, but throws for NaN
                // or infinity, which JSON cannot express.
                json.WriteNumber("longitude", longitude);
                json.WriteNumber("routeCount", routeCount);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("routes");
            foreach (var r in routes)
            {
                json.WriteStartObject();
                json.WriteNumber("id", r.id);
                json.WriteString("name", r.name);
                json.WriteNumber("startingpoint_id", r.startingpoint_id);
                json.WriteNumber("north_bound", r.north_bound);
                json.WriteNumber("min_zoom", r.min_zoom);
                json.WriteNumber("max_zoom", r.max_zoom);
                json.WriteNumber("pois", r.pois);
                json.WriteNumber("navigationPoints", r.navigationPoints);
                json.WriteNumber("linePoints", r.linePoints);
                json.WriteBoolean("cached", r.cached);
                json.WriteNumber("files", r.files);
                json.WriteNumber("bytes", r.bytes);
                json.WriteEndObject();
            }
            json.WriteEndArray();

            json.WriteStartArray("problems");
            foreach (var problem in problems)
            {
                json.WriteStartObject();
                json.WriteString("kind", problem.kind);
                json.WriteString("subject", problem.subject);
                json.WriteString("message", problem.message);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public string ToText()
    {
        var text = new StringBuilder();
        // Formatting with the invariant culture keeps the decimal point: 52.5 and 13.4 give
        // "(52.5, 13.4)", where a decimal-comma culture would blur the separator between them.
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(string.Create(c, $"app {appId} {bundleId}: features {List(features)}; languages {List(languages)}"));
        foreach (var (id, name, themeRoutes) in themes)
        {
            text.AppendLine(string.Create(c, $"theme {id} {name}: routes {List(themeRoutes.Select(r => r.ToString(c)))}"));
        }
        foreach (var (id, latitude, longitude, routeCount) in startingPoints)
        {
            text.AppendLine(string.Create(c, $"starting point {id} ({latitude}, {longitude}): {routeCount} route(s)"));
        }
        foreach (var r in routes)
        {
            text.AppendLine(string.Create(c,
                $"route {r.id} {r.name}: starting point {r.startingpoint_id}, {r.pois} POI(s), {r.navigationPoints} navigation point(s), {r.linePoints} line point(s), {(r.cached ? "offline-ready" : "not offline-ready")}, {r.files} file(s) ({r.bytes} bytes)"));
        }
        // States the clean result explicitly, so a report without problem lines cannot be mistaken
        // for one that was cut short.
        if (problems.Count == 0)
        {
            text.AppendLine("no problems");
        }
        foreach (var problem in problems)
        {
            // Needs no culture, as all three values are already text.
            text.AppendLine($"problem [{problem.kind}] {problem.subject}: {problem.message}");
        }
        return text.ToString();
    }

    private static string List(IEnumerable<string> items)
    {
        // Ids 3 and 7 become "3, 7"; an empty sequence joins to empty text and is shown as "none".
        var joined = string.Join(", ", items);
        return joined.Length == 0 ? "none" : joined;
    }

    /// <summary>
    /// Must be called while a JSON object is open, because it writes a named property. An empty
    /// sequence still yields an empty array, so the key is present either way.
    /// </summary>
    private static void WriteStrings(Utf8JsonWriter json, string name, IEnumerable<string> values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
        {
            json.WriteStringValue(value);
        }
        json.WriteEndArray();
    }
}
