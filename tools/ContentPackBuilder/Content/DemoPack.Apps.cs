/*
 * Writes the pack's themes, its two apps and the points of interest of the first app as JSON
 * records, with Dutch in the base record and English and German as overlays. Theme bounds come
 * from the route geometry and app bounds from the extent of the town, so both must exist before
 * these methods run. Images go through the media store, and the URLs it returns are placed in the
 * records. Static tables hold the texts, and their order or ids tie them to other records.
 */
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Media;
using SkiaSharp;

namespace CityWalk.ContentPackBuilder.Content;

public sealed partial class DemoPack
{
    /// <summary>
    /// AppId ends up in the record's $app_id, beside the theme rather than inside it.
    /// </summary>
    private sealed record ThemePlan(int Id, int AppId, Texts Name, string Colour);

    /// <summary>
    /// The ids are referred to elsewhere: route plans carry a ThemeId, and the points in
    /// WriteAppPois give a theme id as their subtype. Renumbering a theme means changing those too.
    /// </summary>
    private static readonly ThemePlan[] ThemePlans =
    [
        new(1, 1, new("Binnenstad", "Town centre", "Innenstadt"), "#C0392B"),
        new(2, 1, new("Water en bruggen", "Water and bridges", "Wasser und Brücken"), "#2471A3"),
        new(3, 1, new("Schattenjacht", "Treasure hunt", "Schatzsuche"), "#D68910"),
        new(4, 2, new("Vestingwerken", "Fortifications", "Festungswerke"), "#1E8449"),
    ];

    /// <summary>
    /// Needs _routeGeometry filled first, because the bounds of a theme are the box around the
    /// points of its routes.
    /// </summary>
    private void WriteThemes()
    {
        foreach (var theme in ThemePlans)
        {
            // Keeps the routes whose plan has this theme and flattens their points into one list.
            // A geometry key without a plan makes First throw, and a theme without points makes
            // Min and Max throw below.
            var points = _routeGeometry.Where(r => RoutePlans().First(s => s.Id == r.Key).ThemeId == theme.Id).SelectMany(r => r.Value).ToList();
            // In degrees, added outward on all four sides so that no route point lies on the edge:
            // a westernmost point at 6.1 gives a west bound of 6.098.
            const double margin = 0.002;
            _themes.Add(theme.Id, new JsonObject
            {
                ["id"] = theme.Id,
                ["$app_id"] = theme.AppId,
                ["theme"] = new JsonObject
                {
                    ["name"] = theme.Name.Nl,
                    ["color"] = theme.Colour,
                    ["west_bound"] = Round6(points.Min(p => p.Lon) - margin),
                    ["east_bound"] = Round6(points.Max(p => p.Lon) + margin),
                    ["north_bound"] = Round6(points.Max(p => p.Lat) + margin),
                    ["south_bound"] = Round6(points.Min(p => p.Lat) - margin),
                    ["max_zoom"] = 19,
                    ["min_zoom"] = 15,
                },
            });
            // The overlays carry the name alone, since colour, bounds and zoom do not depend on
            // the language.
            foreach (var locale in new[] { "en", "de" })
                _themes.Overlay(locale, theme.Id, new JsonObject { ["theme"] = new JsonObject { ["name"] = theme.Name[locale] } });
        }
    }

    /// <summary>
    /// A feature's id is its position here plus one, so scanner is 6. Add new features at the end,
    /// or the ids of those after them change.
    /// </summary>
    private static readonly (string Slug, string Constant, Texts Name)[] Features =
    [
        ("retailers", "RETAILERS", new("Winkels en horeca", "Shops and restaurants", "Geschäfte und Gastronomie")),
        ("multi_language", "MULTI_LANGUAGE", new("Meertalig", "Multilingual", "Mehrsprachig")),
        ("disabled_accounts", "DISABLED_ACCOUNTS", new("Zonder accounts", "Without accounts", "Ohne Konten")),
        ("treasure_hunt", "TREASURE_HUNT", new("Schattenjacht", "Treasure hunt", "Schatzsuche")),
        ("custom_compass", "CUSTOM_COMPASS", new("Eigen kompas", "Custom compass", "Eigener Kompass")),
        ("scanner", "PRINT_MEDIA", new("Mediascanner", "Media scanner", "Medienscanner")),
    ];

    /// <summary>
    /// Matched by index with AppTutorialTitles, which needs a title for each text here; a missing
    /// one makes WriteApps fail on the array access.
    /// </summary>
    private static readonly Texts[] AppTutorialTexts =
    [
        new("<p><b>Welkom in Reigersmonde!</b><br>Kies een thema en tik op een startpunt op de kaart.</p>", "<p><b>Welcome to Reigersmonde!</b><br>Choose a theme and tap a starting point on the map.</p>", "<p><b>Willkommen in Reigersmonde!</b><br>Wählen Sie ein Thema und tippen Sie auf einen Startpunkt auf der Karte.</p>"),
        new("<p><b>Download een route</b><br>Alle foto's, audio en AR worden bewaard, zodat je ook zonder internet kunt wandelen.</p>", "<p><b>Download a route</b><br>All photos, audio and AR are stored, so you can walk without internet too.</p>", "<p><b>Laden Sie eine Route herunter</b><br>Alle Fotos, Audios und AR werden gespeichert, so können Sie auch ohne Internet wandern.</p>"),
        new("<p><b>Kijk om je heen</b><br>Binnen 100&nbsp;meter van een punt opent de camera een verrassing.</p>", "<p><b>Look around</b><br>Within 100&nbsp;metres of a point the camera opens a surprise.</p>", "<p><b>Schauen Sie sich um</b><br>Innerhalb von 100&nbsp;Metern öffnet die Kamera eine Überraschung.</p>"),
    ];

    private void WriteApps()
    {
        var extent = _town.Extent;
        // The minimum corner gives south and west and the maximum corner north and east, which
        // relies on X growing eastward and Y northward.
        var (south, west) = Geo(extent.MinX, extent.MinY);
        var (north, east) = Geo(extent.MaxX, extent.MaxY);
        // Fields shared by both apps; the bounds are the whole town, so they do not follow the
        // themes of the app.
        JsonObject App(int id, string bundleId, string marker, int defaultUser, string info) => new()
        {
            ["id"] = id,
            ["bundle_id"] = bundleId,
            ["zip_url"] = "",
            ["default_user"] = defaultUser,
            ["north_bound"] = Round6(north),
            ["east_bound"] = Round6(east),
            ["west_bound"] = Round6(west),
            ["south_bound"] = Round6(south),
            ["poi_marker"] = marker,
            ["info_text"] = info,
            ["max_zoom"] = 19,
            ["min_zoom"] = 14,
        };
        // The result follows the order of Features, not that of the arguments, and a slug that is
        // not in the table is silently left out. For the second app it gives ids 3, 4 and 5. New
        // nodes are built on each call because a JsonNode can have just one parent.
        JsonArray FeatureList(params string[] slugs) => new(Features.Where(f => slugs.Contains(f.Slug)).Select((f, i) => (JsonNode)new JsonObject
        {
            ["id"] = Array.IndexOf(Features, f) + 1,
            ["name"] = f.Name.Nl,
            ["info_text"] = $"<p>{f.Name.Nl}</p>",
            ["slug"] = f.Slug,
        }).ToArray());

        var tutorials = new JsonArray();
        for (var i = 0; i < AppTutorialTexts.Length; i++)
        {
            // File names count from 1 while the text, title and artwork use the index from 0, so
            // index 0 becomes app-1.png. The title is drawn into the picture in Dutch and the same
            // picture serves all languages.
            var url = _store.Write($"files/images/tutorials/app-{i + 1}.png", Artwork.Tutorial(i, AppTutorialTitles[i], new SKColor(0xC0, 0x39, 0x2B)));
            tutorials.Add(new JsonObject { ["text"] = AppTutorialTexts[i].Nl, ["image"] = url, ["updated_at"] = Stamp });
        }
        _apps.Add(1, new JsonObject
        {
            ["app"] = App(1, MainBundleId, "", 0, AppInfo.Nl),
            ["optional_features"] = FeatureList("retailers", "multi_language", "treasure_hunt", "custom_compass", "scanner"),
            ["app_languages"] = new JsonArray(
                Language(1, "Nederlands", "Nederlands", "nl"),
                Language(2, "English", "Engels", "en"),
                Language(3, "Deutsch", "Duits", "de")),
            ["tutorials"] = tutorials,
        });
        foreach (var locale in new[] { "en", "de" })
        {
            // The tutorials here hold text alone, in the same order and number as in the base
            // record, so that entry n still describes picture n.
            _apps.Overlay(locale, 1, new JsonObject
            {
                ["app"] = new JsonObject { ["info_text"] = AppInfo[locale] },
                ["tutorials"] = new JsonArray(AppTutorialTexts.Select(t => (JsonNode)new JsonObject { ["text"] = t[locale] }).ToArray()),
            });
        }

        var marker = _store.Write("files/app2/marker.png", Artwork.PoiMarker());
        // This app gets a marker picture and a default user, and no languages, tutorials or
        // overlays: its text exists in Dutch only.
        _apps.Add(2, new JsonObject
        {
            ["app"] = App(2, SecondBundleId, marker, GuestUserId,
                "<p><b>Vesting Reigersmonde</b><br>Wandel over de oude vestingwerken, zonder account.</p>"),
            ["optional_features"] = FeatureList("disabled_accounts", "treasure_hunt", "custom_compass"),
        });
    }

    private static readonly string[] AppTutorialTitles = ["Kies een route", "Download", "Kijk om je heen"];

    private static readonly Texts AppInfo = new(
        "<p><b>CityWalk Reigersmonde</b><br>Ontdek de oude stad aan de Rijn: grachten, poorten, een molen en een schattenjacht.</p><p>Alle teksten, foto's en geluiden zijn voor deze demo gemaakt.&nbsp;Veel plezier!</p>",
        "<p><b>CityWalk Reigersmonde</b><br>Discover the old town on the Rhine: canals, gates, a windmill and a treasure hunt.</p><p>All texts, photos and sounds were made for this demo.&nbsp;Enjoy!</p>",
        "<p><b>CityWalk Reigersmonde</b><br>Entdecken Sie die Altstadt am Rhein: Grachten, Tore, eine Mühle und eine Schatzsuche.</p><p>Alle Texte, Fotos und Klänge wurden für diese Demo erstellt.&nbsp;Viel Spaß!</p>");

    /// <summary>
    /// The path has app 1 fixed in it, which fits because only the first app lists languages. A
    /// second multilingual app would need its id passed in.
    /// </summary>
    private static JsonObject Language(int id, string name, string translated, string locale) => new()
    {
        ["id"] = id,
        ["name"] = name,
        ["translated_name"] = translated,
        ["locale"] = locale,
        ["updated_at"] = Stamp,
        ["json_url"] = $"translations/1/{locale}.json",
    };

    private void WriteAppPois()
    {
        // Place is a key into _places and supplies both the coordinates and the subject of the
        // picture. Id also serves as the displayed number, and Theme is written as the subtype.
        var pois = new (int Id, int Theme, string Place, Texts Name, Texts Info)[]
        {
            (1, 1, "markt", new("VVV Reigersmonde", "Tourist office", "Touristeninformation"), new("<p>Folders, kaarten en de stadsgids.</p>", "<p>Leaflets, maps and the town guide.</p>", "<p>Prospekte, Karten und der Stadtführer.</p>")),
            (2, 2, "rijnkade", new("Aanlegsteiger rondvaart", "Boat tour pier", "Anleger Rundfahrt"), new("<p>Rondvaarten van april tot oktober.</p>", "<p>Boat tours from April to October.</p>", "<p>Rundfahrten von April bis Oktober.</p>")),
            (3, 3, "stadspark", new("Start schattenjacht", "Treasure hunt start", "Start der Schatzsuche"), new("<p>Hier begint de jacht op de gouden reiger.</p>", "<p>The hunt for the golden heron begins here.</p>", "<p>Hier beginnt die Suche nach dem goldenen Reiher.</p>")),
        };
        foreach (var (id, theme, key, name, info) in pois)
        {
            var place = _places.Get(key);
            var (lat, lon) = Geo(place);
            _appPois.Add(id, new JsonObject
            {
                ["id"] = id,
                ["$app_id"] = 1,
                ["poi"] = new JsonObject
                {
                    ["id"] = id,
                    ["latitude"] = lat,
                    ["subtype"] = theme,
                    ["longitude"] = lon,
                    ["name"] = name.Nl,
                    ["number"] = id,
                    ["info_text"] = info.Nl,
                    ["image"] = Image(Once($"files/images/pois/{key}.jpg", () => Illustrator.Paint(place.Info.Subject, place.Info.Name.Nl)), name.Nl, 1, "app_poi"),
                    ["updated_at"] = Stamp,
                },
            });
            // Name and description are translated; the position and picture stay in the base
            // record, and the caption given to Image is the Dutch name.
            foreach (var locale in new[] { "en", "de" })
                _appPois.Overlay(locale, id, new JsonObject { ["poi"] = new JsonObject { ["name"] = name[locale], ["info_text"] = info[locale] } });
        }
    }
}
