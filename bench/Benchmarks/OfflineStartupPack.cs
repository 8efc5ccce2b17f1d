/*
 * Builds the answers of a generated walking app as JSON texts, keyed by the address each one would
 * be requested from, so that a start-up can read them all from the preferences. WriteTo does the
 * work in one pass: its local functions Startup and Detail collect key and text pairs,
 * WriteRouteDetails adds the per-route answers, and WriteFile puts a small image file on disk for
 * each route. The pairs reach the preferences only in the last step. Readers must build their keys
 * from the same constants and RouteRequestUrls arguments, or the lookups miss.
 */
using System.Globalization;
using System.Text.Json;
using CityWalk.Engine.Preferences;

namespace CityWalk.Benchmarks;

/// <summary>
/// A large generated app written straight into a phone's answer store (in one commit), as the
/// online provider would have left it: by default 1,000 routes in 20 themes, 10 POIs each (10,000), navigation points, AR
/// records, route lines, starting points shared by two routes, retailers and three language
/// files, plus the route image files. Only the stored texts and files exist; no service runs.
/// </summary>
public sealed class OfflineStartupPack
{
    /// <summary>
    /// Goes into the key of the app answer and also names the folder the image files are written
    /// under, so whoever reads the pack must run with this same id.
    /// </summary>
    public const string BundleId = "nl.citywalk.bench";
    public const string ApiUrl = "http://127.0.0.1:9/v2/";
    /// <summary>
    /// Language files and route lines are stored under their full address starting with this
    /// prefix. For route images, the part after the prefix is also the path passed to WriteFile, so
    /// the two must change together.
    /// </summary>
    public const string FilesUrl = "http://127.0.0.1:9/files/";

    /// <summary>
    /// OfflineStartupBenchmarks sets only routesPerTheme, as Routes / 20, and relies on this
    /// default: 10,000 routes become 500 in each of 20 themes.
    /// </summary>
    public int themes { get; init; } = 20;
    public int routesPerTheme { get; init; } = 50;
    /// <summary>
    /// Keep this at 100 or less: POI ids start at route * 100, so a 101st POI of route 1 would get
    /// id 200, the first id of route 2.
    /// </summary>
    public int poisPerRoute { get; init; } = 10;
    public int retailers { get; init; } = 50;
    public int termsPerLanguage { get; init; } = 300;

    public int routeCount => themes * routesPerTheme;
    public int poiCount => routeCount * poisPerRoute;

    /// <summary>The texts start-up reads, by store key, for decoding them alone.</summary>
    public Dictionary<string, string> startupAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>Writes the answers into the preferences of <paramref name="dataDirectory"/> and the route images into its file cache.</summary>
    public void WriteTo(string dataDirectory)
    {
        var stored = new List<KeyValuePair<string, string>>();
        var urls = new RouteRequestUrls(ApiUrl, AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, () => "nl");
        var languages = new[] { ("Nederlands", "nl"), ("English", "en"), ("Deutsch", "de") };

        // Serializes at once, which also runs the lazy queries inside the value while the captured
        // loop variable still has its current number. The same text goes to both collections, so
        // decoding alone and a full start-up work on identical input.
        void Startup(string key, object value)
        {
            var text = JsonSerializer.Serialize(value);
            startupAnswers[key] = text;
            stored.Add(KeyValuePair.Create(key, text));
        }

        // Stored but left out of startupAnswers, so these texts make the preferences file larger
        // without counting in the decode baseline.
        void Detail(string key, object value) => stored.Add(KeyValuePair.Create(key, JsonSerializer.Serialize(value)));

        Startup(urls.App(BundleId), new
        {
            app = new { id = 1, bundle_id = BundleId, north_bound = 52.0, east_bound = 5.7, west_bound = 5.5, south_bound = 51.9, max_zoom = 18, min_zoom = 13 },
            optional_features = new object[] { new { id = 1, slug = "retailers" }, new { id = 2, slug = "multi_language" } },
            app_languages = languages.Select((l, i) => new { id = i + 1, name = l.Item1, locale = l.Item2, json_url = FilesUrl + "lang/" + l.Item2 + ".json" }),
            tutorials = Array.Empty<object>(),
        });
        foreach (var (_, code) in languages)
        {
            // The key has to equal the json_url given in the app answer above, because that is how
            // the reader looks the language file up.
            Startup(FilesUrl + "lang/" + code + ".json",
                Enumerable.Range(0, termsPerLanguage).ToDictionary(t => "term_" + t, t => code + " text " + t));
        }
        Startup(urls.Themes(1, ""), new
        {
            themes = Enumerable.Range(1, themes).Select(t => new
            {
                id = t,
                theme = new { name = "Thema " + t, color = "#336699", north_bound = 51.96, east_bound = 5.63, south_bound = 51.95, west_bound = 5.61, max_zoom = 18, min_zoom = 14 },
            }),
        });
        Startup(urls.Retailers(1), new
        {
            retailers = Enumerable.Range(1, retailers).Select(r => new
            {
                id = r,
                retailer = new { id = r, name = "Winkel " + r, latitude = 51.95 + r * 1e-4, longitude = 5.62 },
                image = new { id = r, url = "" },
                discount = new { id = r, discount = new { id = r, title = "Korting " + r } },
            }),
        });

        // Last route id handed out so far, which keeps ids unique and without gaps across themes:
        // with the defaults theme 1 gets 1 to 50 and theme 2 gets 51 to 100.
        var route = 0;
        for (var t = 1; t <= themes; t++)
        {
            var ids = Enumerable.Range(route + 1, routesPerTheme).ToList();
            // Integer division pairs the routes on starting points: ids 1 and 2 give 1, ids 3 and
            // 4 give 2. The same value stands in the outer record and in the nested route, and
            // both must agree.
            Startup(urls.RoutesForTheme(t, ""), new
            {
                routes = ids.Select(id => new
                {
                    id,
                    theme_id = t,
                    name = "Route " + id,
                    startingpoint_id = (id + 1) / 2,
                    updated_at = "2026-01-05T10:00:00Z",
                    custom_compass_images = new[] { "", "", "", "" },
                    image = new { id, url = FilesUrl + "routes/" + id + ".png", updated_at = "2026-01-05T10:00:00Z" },
                    route = new
                    {
                        startingpoint_id = (id + 1) / 2,
                        theme_id = t,
                        name = "Route " + id,
                        info_text = "<p>Een wandeling langs " + poisPerRoute + " punten.</p>",
                        route_file = FilesUrl + "lines/" + id + ".js",
                        length = 3.5,
                        duration = 75,
                        north_bound = id % 3 == 0 ? 0 : 51.957,
                        east_bound = 5.623,
                        south_bound = 51.953,
                        west_bound = 5.617,
                    },
                }),
            });
            foreach (var id in ids)
            {
                WriteRouteDetails(id, urls, Detail, stored);
                WriteFile(dataDirectory, "routes/" + id + ".png");
            }
            route += routesPerTheme;
        }
        // Rounds up so that an odd last route still has its starting point: 1,000 routes need 500,
        // 1,001 need 501.
        for (var sp = 1; sp <= (routeCount + 1) / 2; sp++)
        {
            Startup(urls.StartingPoint(sp), new { id = sp, startingpoint = new { id = sp, latitude = 51.95 + sp * 1e-5, longitude = 5.62 } });
        }
        // Opened only once all texts exist and closed when the method returns, so the caller can
        // open the same directory afterwards. With the defaults the list holds 4,526 pairs: 526
        // for start-up and four for each of the 1,000 routes.
        using var preferences = Preferences.OpenInDirectory(dataDirectory);
        preferences.SetStrings(stored);
    }

    private void WriteRouteDetails(int route, RouteRequestUrls urls, Action<string, object> store, List<KeyValuePair<string, string>> stored)
    {
        // Gives each route its own block of 100 ids: route 7 with ten POIs uses 700 to 709.
        var first = route * 100;
        store(urls.PoisForRoute(route), new
        {
            routepois = Enumerable.Range(first, poisPerRoute).Select(p => new
            {
                id = p,
                routepoi = new
                {
                    id = p, latitude = 51.95 + p * 1e-7, longitude = 5.62, name = "Punt " + p, number = p - first + 1,
                    info_text = "<p>Over dit punt is veel te vertellen.</p>", has_ar = p == first, has_audio = true,
                    audio_url = FilesUrl + "audio/" + p + ".mp3", updated_at = "2026-01-05T10:00:00Z",
                },
                image = new { id = p, url = FilesUrl + "poi/" + p + ".jpg", updated_at = "2026-01-05T10:00:00Z" },
                treasure_image = new { id = 0, url = "" },
                treasure_inactive_image = new { id = 0, url = "" },
            }),
        });
        // One point for each POI, with the same id and coordinates. Position counts from 0,
        // whereas the POI's number counts from 1.
        store(urls.NavpointsForRoute(route), new
        {
            navigation_points = Enumerable.Range(first, poisPerRoute).Select(p => new
            {
                id = p, title = "Naar punt " + p, latitude = 51.95 + p * 1e-7, longitude = 5.62, radius = 50, route_id = route,
                position = p - first, route_poi_id = p,
            }),
        });
        // Only the first POI has has_ar set, so it is the only one that gets an AR answer.
        store(urls.ArForPoi(first), new
        {
            textures = Array.Empty<object>(),
            trackable = new[] { new { id = first, latitude = 51.95, longitude = 5.62 } },
            visual_asset = new[] { new { id = first, visual_asset_type = "image", content_url = FilesUrl + "ar/" + first + ".png", scale = 1.0 } },
        });
        // The invariant culture keeps a dot as decimal sign; a comma would split each coordinate
        // in two. The 200 points run from 51.95 to 51.95199 in latitude.
        var line = string.Join(",", Enumerable.Range(0, 200).Select(i =>
            string.Create(CultureInfo.InvariantCulture, $"[{51.95 + i * 1e-5:0.000000},{5.62 + i * 1e-5:0.000000}]")));
        // Added directly rather than through the store callback, which would serialize the script
        // into a quoted JSON string.
        stored.Add(KeyValuePair.Create(FilesUrl + "lines/" + route + ".js", "var route = L.polyline([" + line + "], {color: 'red'}).addTo(map);"));
    }

    private static void WriteFile(string dataDirectory, string path)
    {
        var file = Path.Combine(dataDirectory, BundleId, "files", path);
        // The path contains a subfolder that may not exist yet; creating one that is already there
        // does nothing, so this can run for each image.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0x89, 0x50, 0x4E, 0x47]);
    }
}
