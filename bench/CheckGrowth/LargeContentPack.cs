/*
 * Builds the pack's JSON files as text, with table rows computed from a zero-based index, so the
 * same route count gives the same pack. WriteTo passes Records a count, a row template and a key
 * function per table, and Write stores the result. Tables refer to each other through ids derived
 * from the index, so a change to one formula or count must be matched in the others.
 */
using System.Globalization;
using System.Text;

namespace CityWalk.CheckGrowth;

/// <summary>
/// A generated content pack of one app with many routes: 20 themes, a starting point per two
/// routes, ten POIs, two navigation points and a 20-point line per route, no media. Written as
/// the pack files the embedded service loads.
/// </summary>
public static class LargeContentPack
{
    public const string BundleId = "nl.citywalk.large";
    private const int Themes = 20;
    private const int PoisPerRoute = 10;
    private const int NavPointsPerRoute = 2;
    private const int LinePoints = 20;

    public static string WriteTo(string directory, int routes)
    {
        Directory.CreateDirectory(directory);
        Write(directory, "pack.json", """{ "format": 1, "default_locale": "nl", "locales": ["nl"] }""");
        Write(directory, "apps.json", $$"""{ "1": { "app": { "id": 1, "bundle_id": "{{BundleId}}", "north_bound": 52.0, "east_bound": 5.7, "south_bound": 51.9, "west_bound": 5.5, "max_zoom": 18, "min_zoom": 13 } } }""");
        Write(directory, "themes.json", Records(Themes, t => $$"""{ "$app_id": 1, "id": {{t + 1}}, "theme": { "name": "Thema {{t + 1}}", "color": "#aa3300" } }""", t => t + 1));
        // Rounds up so that an odd last route still has its starting point: 5 routes give 3
        // points, and route index 4 refers to point 4 / 2 + 1 = 3.
        Write(directory, "startingpoints.json", Records((routes + 1) / 2, p => $$"""{ "id": {{p + 1}}, "latitude": {{Latitude(p)}}, "longitude": {{Longitude(p)}} }""", p => p + 1));
        Write(directory, "routes.json", Records(routes, r =>
        {
            var id = r + 1;
            var theme = r % Themes + 1;
            var point = r / 2 + 1;
            return $$"""{ "id": {{id}}, "theme_id": {{theme}}, "name": "Route {{id}}", "startingpoint_id": {{point}}, "route": { "startingpoint_id": {{point}}, "theme_id": {{theme}}, "name": "Route {{id}}", "route_file": "lines/{{id}}.js", "length": 2.5, "duration": 60, "north_bound": 51.96, "east_bound": 5.63, "south_bound": 51.95, "west_bound": 5.61, "max_zoom": 18, "min_zoom": 15 } }""";
        }, r => r + 1));
        // Ids run through the whole pack while the number restarts per route: p = 23 is stop 24,
        // number 4 of route 3.
        Write(directory, "routepois.json", Records(routes * PoisPerRoute, p =>
        {
            var id = p + 1;
            return $$"""{ "$route_id": {{p / PoisPerRoute + 1}}, "id": {{id}}, "routepoi": { "id": {{id}}, "latitude": {{Latitude(p)}}, "longitude": {{Longitude(p)}}, "name": "Stop {{id}}", "number": {{p % PoisPerRoute + 1}}, "info_text": "<p>Stop {{id}} van de route.</p>" } }""";
        }, p => p + 1));
        Write(directory, "navpoints.json", Records(routes * NavPointsPerRoute, n =>
        {
            // For n = 5 this is route 3, with position 2 and POI (3 - 1) * 10 + 1 = 21, the
            // route's first stop; both navigation points of a route refer to it.
            var route = n / NavPointsPerRoute + 1;
            return $$"""{ "id": {{n + 1}}, "route_id": {{route}}, "title": "Naar stop", "latitude": {{Latitude(n)}}, "longitude": {{Longitude(n)}}, "radius": 50, "position": {{n % NavPointsPerRoute + 1}}, "route_poi_id": {{(route - 1) * PoisPerRoute + 1}} }""";
        }, n => n + 1));
        Write(directory, "route_lines.json", Records(routes, r =>
            "[" + string.Join(", ", Enumerable.Range(0, LinePoints).Select(i => $"[{Latitude(r + i)}, {Longitude(r + i)}]")) + "]", r => r + 1));
        return directory;
    }

    /// <summary>
    /// The remainder keeps values between 51.9500 and 51.9596, inside the routes' bounds. Invariant
    /// culture is needed because a decimal comma would break the JSON.
    /// </summary>
    private static string Latitude(int i) => (51.95 + i % 97 * 0.0001).ToString("0.0000000", CultureInfo.InvariantCulture);

    private static string Longitude(int i) => (5.61 + i % 89 * 0.0002).ToString("0.0000000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rows go in unescaped, so record must return valid JSON. The last row gets no comma, and a
    /// count of 0 gives an empty object.
    /// </summary>
    private static string Records(int count, Func<int, string> record, Func<int, int> key)
    {
        var text = new StringBuilder("{\n");
        for (var i = 0; i < count; i++)
            text.Append("  \"").Append(key(i)).Append("\": ").Append(record(i)).Append(i + 1 < count ? ",\n" : "\n");
        return text.Append("}\n").ToString();
    }

    private static void Write(string directory, string name, string json) => File.WriteAllText(Path.Combine(directory, name), json);
}
