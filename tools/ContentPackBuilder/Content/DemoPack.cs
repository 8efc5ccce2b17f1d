/*
 * Builds the demo pack from a town model and saves it through a media store. Write is the entry
 * point: it saves the pack header and the accounts, runs the section methods in a fixed order, and
 * then saves the record files and the route lines. The sections share the fields of this class,
 * among them one image counter, so their order affects the ids handed out. Geo, Image, Html and
 * Round6 are the helpers for coordinates, image records and texts.
 */
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Media;
using CityWalk.ContentPackBuilder.Output;
using CityWalk.ContentPackBuilder.Town;

namespace CityWalk.ContentPackBuilder.Content;

/// <summary>
/// The demo content pack (format: docs/content-pack.md): two apps, themes, routes along the town's
/// streets, POIs with pictures, narration and AR, retailers, tutorials, translations and the
/// image-target scanner project with its bucket.
/// </summary>
public sealed partial class DemoPack
{
    /// <summary>
    /// A fixed time instead of the clock, so image records carry the same dates in each build.
    /// </summary>
    public const string Stamp = "2026-05-01T10:00:00Z";
    public const string MainBundleId = "nl.citywalk.app";
    public const string SecondBundleId = "nl.citywalk.vesting";
    public const string BucketName = "citywalk-demo";
    public const string ReleaseFolder = "releases/1/";
    public const int DemoUserId = 1;
    public const int GuestUserId = 2;

    private readonly TownModel _town;
    private readonly MediaStore _store;
    private readonly PlaceLocator _places;
    /// <summary>
    /// One sequence for the whole pack, whatever the app: the first image gets 1, and ids are not
    /// reused within an instance.
    /// </summary>
    private int _nextImageId = 1;

    private readonly RecordFile _apps = new("apps.json");
    private readonly RecordFile _themes = new("themes.json");
    private readonly RecordFile _routes = new("routes.json");
    private readonly RecordFile _startingPoints = new("startingpoints.json");
    private readonly RecordFile _routePois = new("routepois.json");
    private readonly RecordFile _navPoints = new("navpoints.json");
    private readonly RecordFile _ar = new("ar.json");
    private readonly RecordFile _retailers = new("retailers.json");
    private readonly RecordFile _appPois = new("apppois.json");
    private readonly JsonObject _routeLines = new();
    private readonly Dictionary<int, List<(double Lat, double Lon)>> _routeGeometry = [];

    public DemoPack(TownModel town, MediaStore store)
    {
        _town = town;
        _store = store;
        _places = new PlaceLocator(town);
    }

    public void Write()
    {
        _store.Write("pack.json", PackJson.Serialize(new JsonObject
        {
            ["format"] = 1,
            ["default_locale"] = "nl",
            ["locales"] = new JsonArray("nl", "en", "de"),
        }));
        _store.Write("accounts.json", PackJson.Serialize(new JsonObject
        {
            ["users"] = new JsonArray(
                new JsonObject { ["userid"] = DemoUserId, ["email"] = "demo@citywalk.example", ["username"] = "Demo", ["role"] = "user", ["score"] = "0", ["facebook"] = false },
                new JsonObject { ["userid"] = GuestUserId, ["email"] = "gast@citywalk.example", ["username"] = "Gast", ["role"] = "guest", ["score"] = "0", ["facebook"] = false }),
        }));

        WriteStartingPoints();
        WriteRoutes();
        WriteThemes();
        WriteApps();
        WriteRetailers();
        WriteAppPois();
        WriteTranslations();
        WriteProject();

        // Comes after the section methods, so that records they add are in place before the files
        // are saved. A new RecordFile field has to be added to this list too, or it won't be
        // written.
        foreach (var file in new[] { _apps, _themes, _routes, _startingPoints, _routePois, _navPoints, _ar, _retailers, _appPois }) file.Write(_store);
        _store.Write("route_lines.json", PackJson.Serialize(_routeLines));
    }

    private (double Lat, double Lon) Geo(double x, double y)
    {
        var (lat, lon) = _town.Projection.ToGeo(x, y);
        return (PackJson.Degrees(lat), PackJson.Degrees(lon));
    }

    private (double Lat, double Lon) Geo(Place place) => Geo(place.X, place.Y);

    /// <summary>A TovoImage record for a file of the pack.</summary>
    private JsonObject Image(string url, string name, int appId, string tag = "")
    {
        // Two calls with the same url still give two records with different ids, so keep the
        // returned record if it is to be referred to again.
        var id = _nextImageId++;
        return new JsonObject
        {
            ["id"] = id,
            ["name"] = name,
            ["url"] = url,
            ["app_id"] = appId,
            ["created_at"] = Stamp,
            ["updated_at"] = Stamp,
            ["created_by"] = 1,
            ["last_updated_by"] = "builder",
            ["tag"] = tag,
        };
    }

    /// <summary>HTML of a place: a bold title, two paragraphs with a line break and a fact line.</summary>
    private static string Html(PlaceInfo info, string locale) =>
        $"<p><b>{info.Name[locale]}</b><br>{info.Intro[locale]}</p><p>{info.More[locale]}</p><p><i>{info.Fact[locale]}</i></p>";

    /// <summary>
    /// Rounds as a double first, with ties going to the even digit, and then narrows to the nearest
    /// float.
    /// </summary>
    private static float Round6(double value) => (float)Math.Round(value, 6);
}
