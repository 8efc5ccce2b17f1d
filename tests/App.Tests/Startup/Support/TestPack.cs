/*
 * Holds the documents and media of a content pack in memory and writes them to a folder for a
 * route service to read. The property initializers parse their JSON anew for each instance, so a
 * test can change its own pack without touching another's. The documents refer to one another by
 * id and by relative path, and nothing here checks those links, so changing an id means changing
 * it wherever it recurs. WriteTo serializes the nodes as they stand at the call; later changes do
 * not reach the folder, which is why PackService.StartAsync takes a pack already prepared.
 */
using System.Text.Json.Nodes;

namespace CityWalk.App.Tests.Startup.Support;

/// <summary>
/// A small content pack for the embedded route service, as JSON nodes a test may change before
/// <see cref="WriteTo"/>: app 1 ("nl.citywalk.app", retailers and languages nl/en) with two themes,
/// three routes on two starting points (routes 100 and 101 share point 1), POIs with images, audio
/// and AR, navigation points, route lines and one retailer with a discount.
/// </summary>
public sealed class TestPack
{
    /// <summary>
    /// The same text stands as bundle_id in the Apps literal, and StartupRig hands this constant to
    /// the app as its identifier, so both must change together.
    /// </summary>
    public const string BundleId = "nl.citywalk.app";

    /// <summary>
    /// Of the two locales only "en" has overlays in Locales; names in the default "nl" come
    /// straight from the base documents.
    /// </summary>
    public JsonObject Pack { get; } = Json("""{ "format": 1, "default_locale": "nl", "locales": ["nl", "en"] }""");

    /// <summary>
    /// Keyed by app id. The 1 recurs as $app_id in Themes, Retailers and AppPois and as the first
    /// part of the Translations keys: json_url "translations/1/nl.json" is the file WriteTo makes
    /// from the key "1/nl".
    /// </summary>
    public JsonObject Apps { get; } = Json("""
    {
      "1": {
        "app": { "id": 1, "bundle_id": "nl.citywalk.app", "north_bound": 51.96, "east_bound": 5.63, "west_bound": 5.61, "south_bound": 51.95,
                 "poi_marker": "files/images/marker.png", "max_zoom": 18, "min_zoom": 13 },
        "optional_features": [ { "id": 1, "name": "Winkels", "slug": "retailers" }, { "id": 2, "name": "Talen", "slug": "multi_language" } ],
        "app_languages": [
          { "id": 1, "name": "Nederlands", "locale": "nl", "json_url": "translations/1/nl.json" },
          { "id": 2, "name": "English", "locale": "en", "json_url": "translations/1/en.json" }
        ],
        "tutorials": [ { "text": "Kies een route", "image": "files/images/tutorial1.png" } ]
      }
    }
    """);

    /// <summary>
    /// Both themes keep their bounds inside those of the app: theme 10 spans latitude 51.952 to
    /// 51.958 within 51.95 to 51.96. Their zoom ranges, 15 to 18 and 14 to 17, also lie within the
    /// app's 13 to 18.
    /// </summary>
    public JsonObject Themes { get; } = Json("""
    {
      "10": { "$app_id": 1, "id": 10, "theme": { "name": "Historie", "color": "#aa3300", "north_bound": 51.958, "east_bound": 5.625, "south_bound": 51.952, "west_bound": 5.615, "max_zoom": 18, "min_zoom": 15 } },
      "20": { "$app_id": 1, "id": 20, "theme": { "name": "Natuur", "color": "#33aa00", "north_bound": 51.959, "east_bound": 5.626, "south_bound": 51.951, "west_bound": 5.614, "max_zoom": 17, "min_zoom": 14 } }
    }
    """);

    /// <summary>
    /// Name, theme and starting point stand both on the entry and in its nested route, so a test
    /// that changes one has to change the other. The routes differ in completeness: 100 has bounds,
    /// zooms, an image and update times, 200 has bounds only, and 101 has none of these.
    /// </summary>
    public JsonObject Routes { get; } = Json("""
    {
      "100": { "id": 100, "theme_id": 10, "name": "Stadswandeling", "updated_at": "2026-01-05T10:00:00Z", "startingpoint_id": 1,
               "route": { "startingpoint_id": 1, "theme_id": 10, "name": "Stadswandeling", "route_file": "lines/100.js", "length": 2.5, "duration": 60,
                          "north_bound": 51.957, "east_bound": 5.623, "south_bound": 51.953, "west_bound": 5.617, "max_zoom": 18, "min_zoom": 16,
                          "updated_at": "2026-01-05T10:00:00Z" },
               "image": { "id": 1, "url": "files/images/route100.png", "updated_at": "2026-01-05T10:00:00Z" } },
      "101": { "id": 101, "theme_id": 10, "name": "Kerkenpad", "startingpoint_id": 1,
               "route": { "startingpoint_id": 1, "theme_id": 10, "name": "Kerkenpad", "route_file": "lines/101.js" } },
      "200": { "id": 200, "theme_id": 20, "name": "Singelroute", "startingpoint_id": 2,
               "route": { "startingpoint_id": 2, "theme_id": 20, "name": "Singelroute", "route_file": "lines/200.js",
                          "north_bound": 51.958, "east_bound": 5.624, "south_bound": 51.952, "west_bound": 5.616 } }
    }
    """);

    /// <summary>
    /// Routes point here through startingpoint_id; moving point 1 moves the start of both 100 and
    /// 101.
    /// </summary>
    public JsonObject StartingPoints { get; } = Json("""
    {
      "1": { "id": 1, "latitude": 51.955, "longitude": 5.62 },
      "2": { "id": 2, "latitude": 51.953, "longitude": 5.618 }
    }
    """);

    /// <summary>
    /// Each POI names its route in $route_id. Only 1000 has audio and AR, and its id is the key of
    /// its entry in Ar; 1010 and 2000 have no image, so they show how a POI without media is
    /// handled.
    /// </summary>
    public JsonObject RoutePois { get; } = Json("""
    {
      "1000": { "$route_id": 100, "id": 1000,
                "routepoi": { "id": 1000, "latitude": 51.9551, "longitude": 5.6201, "name": "Markt", "number": 1, "has_ar": true,
                              "has_audio": true, "audio_url": "files/audio/poi1000.mp3", "updated_at": "2026-01-05T10:00:00Z" },
                "image": { "id": 2, "url": "files/images/poi1000.png", "updated_at": "2026-01-05T10:00:00Z" } },
      "1001": { "$route_id": 100, "id": 1001,
                "routepoi": { "id": 1001, "latitude": 51.9555, "longitude": 5.6210, "name": "Kerk", "number": 2 },
                "image": { "id": 3, "url": "files/images/poi1001.png" } },
      "1010": { "$route_id": 101, "id": 1010,
                "routepoi": { "id": 1010, "latitude": 51.9560, "longitude": 5.6190, "name": "Toren", "number": 1 } },
      "2000": { "$route_id": 200, "id": 2000,
                "routepoi": { "id": 2000, "latitude": 51.9530, "longitude": 5.6180, "name": "Brug", "number": 1 } }
    }
    """);

    /// <summary>
    /// Only route 100 has navigation points. They repeat the coordinates of the POIs named in
    /// route_poi_id, so moving POI 1000 or 1001 means editing both documents.
    /// </summary>
    public JsonObject NavPoints { get; } = Json("""
    {
      "1": { "id": 1, "route_id": 100, "title": "Naar de markt", "latitude": 51.9551, "longitude": 5.6201, "radius": 50, "position": 1, "route_poi_id": 1000 },
      "2": { "id": 2, "route_id": 100, "title": "Naar de kerk", "latitude": 51.9555, "longitude": 5.6210, "radius": 50, "position": 2, "route_poi_id": 1001 }
    }
    """);

    /// <summary>
    /// Keyed by route POI id, not by an AR id: "1000" belongs to the one POI with has_ar set. The
    /// ids inside count separately for each list.
    /// </summary>
    public JsonObject Ar { get; } = Json("""
    {
      "1000": { "textures": [ { "id": 1, "name": "steen", "url": "files/textures/stone.png", "updated_at": "2026-01-05T10:00:00Z" } ],
                "trackable": [ { "id": 1, "latitude": 51.9551, "longitude": 5.6201 } ],
                "visual_asset": [ { "id": 1, "visual_asset_type": "image", "content_url": "files/images/ar1000.png", "updated_at": "2026-01-05T10:00:00Z", "scale": 1.0 } ] }
    }
    """);

    /// <summary>
    /// The retailer and its nested discount each have an image of their own, and both paths have
    /// bytes in Files.
    /// </summary>
    public JsonObject Retailers { get; } = Json("""
    {
      "1": { "$app_id": 1, "id": 1, "retailer": { "id": 1, "name": "Bakker Jansen", "latitude": 51.9552, "longitude": 5.6205 },
             "image": { "id": 4, "url": "files/images/bakker.png" },
             "discount": { "id": 1, "discount": { "id": 1, "title": "10% korting" }, "image": { "id": 5, "url": "files/images/korting.png" } } }
    }
    """);

    /// <summary>POIs of the app; the one here has the subtype of theme 10.</summary>
    public JsonObject AppPois { get; } = Json("""
    {
      "1": { "$app_id": 1, "id": 1, "poi": { "id": 1, "latitude": 51.9545, "subtype": 10, "longitude": 5.6195, "name": "VVV" } }
    }
    """);

    /// <summary>
    /// Keyed by route id, with points as latitude, longitude. Each line begins at the first POI of
    /// its route, and that of route 100 also ends at its second, 1001 at 51.9555, 5.6210.
    /// </summary>
    public JsonObject RouteLines { get; } = Json("""
    {
      "100": [[51.9551, 5.6201], [51.9553, 5.6205], [51.9555, 5.6210]],
      "101": [[51.9560, 5.6190], [51.9562, 5.6195]],
      "200": [[51.9530, 5.6180], [51.9532, 5.6185]]
    }
    """);

    /// <summary>Locale overlays by "locale/kind" ("en/routes").</summary>
    public Dictionary<string, JsonObject> Locales { get; } = new()
    {
        ["en/routes"] = Json("""{ "100": { "name": "City walk", "route": { "name": "City walk" } } }"""),
        ["en/themes"] = Json("""{ "10": { "theme": { "name": "History" } } }"""),
    };

    /// <summary>Translation files by "app id/locale".</summary>
    public Dictionary<string, JsonObject> Translations { get; } = new()
    {
        ["1/nl"] = Json("""{ "open_camera": "Open camera", "poi_not_in_range": "Je bent nog te ver weg" }"""),
        ["1/en"] = Json("""{ "open_camera": "Open the camera", "poi_not_in_range": "You are too far away" }"""),
    };

    /// <summary>Media files by path below "files/".</summary>
    public Dictionary<string, byte[]> Files { get; } = new()
    {
        ["images/marker.png"] = Bytes("marker"),
        ["images/tutorial1.png"] = Bytes("tutorial"),
        ["images/route100.png"] = Bytes("route100"),
        ["images/poi1000.png"] = Bytes("poi1000"),
        ["images/poi1001.png"] = Bytes("poi1001"),
        ["images/ar1000.png"] = Bytes("ar1000"),
        ["images/bakker.png"] = Bytes("bakker"),
        ["images/korting.png"] = Bytes("korting"),
        ["audio/poi1000.mp3"] = Bytes("audio"),
        ["textures/stone.png"] = Bytes("stone"),
    };

    /// <summary>Writes the pack into a new folder and returns it.</summary>
    public string WriteTo(string directory)
    {
        // Creating a folder that already exists does nothing, so a fresh temp folder can be passed
        // in. Files of the same name are overwritten, but others already there stay.
        Directory.CreateDirectory(directory);
        Write(directory, "pack.json", Pack);
        Write(directory, "apps.json", Apps);
        Write(directory, "themes.json", Themes);
        Write(directory, "routes.json", Routes);
        Write(directory, "startingpoints.json", StartingPoints);
        Write(directory, "routepois.json", RoutePois);
        Write(directory, "navpoints.json", NavPoints);
        Write(directory, "ar.json", Ar);
        Write(directory, "retailers.json", Retailers);
        Write(directory, "route_lines.json", RouteLines);
        Write(directory, "apppois.json", AppPois);
        // The slash in the key becomes a subfolder: "en/routes" is written to
        // locales/en/routes.json.
        foreach (var (key, overlay) in Locales)
        {
            Write(directory, Path.Combine("locales", key + ".json"), overlay);
        }
        foreach (var (key, terms) in Translations)
        {
            Write(directory, Path.Combine("translations", key + ".json"), terms);
        }
        foreach (var (path, bytes) in Files)
        {
            // The keys leave out the "files" folder that the JSON paths include:
            // "images/marker.png" lands at files/images/marker.png, the value of poi_marker.
            var file = Path.Combine(directory, "files", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        return directory;
    }

    /// <summary>
    /// Malformed text, or a root that is not an object, throws, and in a property initializer that
    /// fails the constructor. A node can have only one parent, so a test that needs the same
    /// content in two places has to parse it twice.
    /// </summary>
    public static JsonObject Json(string text) => JsonNode.Parse(text)!.AsObject();

    /// <summary>
    /// Media are short texts such as "file:marker", not real images or sound. They differ from file
    /// to file, so a mixed-up download can be noticed, but decoding one would fail.
    /// </summary>
    private static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes("file:" + text);

    /// <summary>
    /// The parent folder is created first because name may hold subfolders, as it does for locales
    /// and translations.
    /// </summary>
    private static void Write(string directory, string name, JsonNode node)
    {
        var file = Path.Combine(directory, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, node.ToJsonString());
    }
}
