/*
 * Decides which augmented reality content a point of interest gets and builds the JSON answer for
 * it. ArFor picks a kind and a content name, places a GPS trackable near the point, fills an asset
 * with neutral defaults and then overrides the fields that the kind needs. Models come from
 * Bundle, which packs and stores each one once and remembers its URLs and hash in _bundles;
 * sounds, videos, panoramas and textures go through helpers that return a URL. The position and
 * rotation are random but seeded by the POI id, so a rebuild gives the same values.
 */
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Media;
using CityWalk.ContentPackBuilder.Output;

namespace CityWalk.ContentPackBuilder.Content;

public sealed partial class DemoPack
{
    /// <summary>
    /// Filled by Bundle, keyed by model name, so points that share a model also share its files.
    /// </summary>
    private readonly Dictionary<string, (string Android, string Ios, string Hash)> _bundles = new(StringComparer.Ordinal);

    private enum ArKind { None, Model, Video, Panorama }

    /// <summary>The AR answer of a POI, or null when it has none.</summary>
    private JsonObject? ArFor(RoutePlan plan, Place place, bool final, int poiId)
    {
        // The order of the tests matters: the final point wins over everything, then the hunt
        // rules, then the place's own key. On a hunt bridge-2 gives a boat video and molen a
        // treasure chest; on another route molen gives the windmill and bridge-2 nothing.
        var (kind, what) = final ? (ArKind.Model, "golden_heron")
            : plan.Hunt && place.Key.StartsWith("bridge-", StringComparison.Ordinal) ? (ArKind.Video, "canal-boat")
            : plan.Hunt ? (ArKind.Model, "treasure_chest")
            : place.Key switch
            {
                "statue" => (ArKind.Model, "statue"),
                "stadhuis" or "klooster" => (ArKind.Model, "carillon"),
                "molen" => (ArKind.Model, "windmill"),
                "kerk" => (ArKind.Panorama, "kerkplein"),
                "vismarkt" => (ArKind.Panorama, "vismarkt"),
                "rijnkade" => (ArKind.Panorama, "rijnoever"),
                "bridge-1" or "rijnbrug" => (ArKind.Video, "canal-boat"),
                _ => (ArKind.None, ""),
            };
        // Returns before any media are made, so a point without AR adds no files.
        if (kind == ArKind.None) return null;
        var (lat, lon) = Geo(place);
        // A generator of its own for each POI keeps its values independent of the other points and
        // of the order they are built in. The bearing is drawn before rotation_y below; swapping
        // the two draws would change both.
        var random = new Pcg32((ulong)poiId);
        var bearing = random.Range(0, Math.Tau);
        // A panorama surrounds the viewer, so its trackable stays on the point itself; a video
        // stands 10 units of the town grid away and a model 8.
        var distance = kind switch { ArKind.Panorama => 0.0, ArKind.Video => 10.0, _ => 8.0 };
        // Sine goes with X and cosine with Y, so the bearing runs clockwise from north: a quarter
        // turn at distance 8 moves the point 8 to the east and 0 to the north.
        var (tLat, tLon) = Geo(place.X + Math.Sin(bearing) * distance, place.Y + Math.Cos(bearing) * distance);

        // Starts with a value for each field, so a kind that does not set one still writes it as
        // empty or neutral.
        var asset = new JsonObject
        {
            ["id"] = poiId,
            ["visual_asset_type"] = kind switch { ArKind.Model => "3d_model", ArKind.Video => "video", _ => "360_texture" },
            ["updated_at"] = Stamp,
            ["audio_url"] = "",
            ["loop_audio"] = false,
            ["has_alpha"] = false,
            ["scale"] = 1.0,
            ["position_y"] = 0.0,
            ["rotation_x"] = 0.0,
            ["rotation_y"] = Math.Round(random.Range(0, 360)),
            ["rotation_z"] = 0.0,
            ["content_url"] = "",
            ["unity_ios_manifest"] = "",
            ["unity_ios_content"] = "",
            ["unity_android_manifest"] = "",
            ["unity_android_content"] = "",
            ["textures"] = new JsonArray(),
        };
        // Sent beside the asset in the answer; the asset's own textures array stays empty.
        var textures = new JsonArray();
        switch (kind)
        {
            case ArKind.Model:
                // Both platforms get the same hash as manifest, since Bundle stores the same bytes
                // for each.
                var bundle = Bundle(what);
                asset["unity_android_content"] = bundle.Android;
                asset["unity_android_manifest"] = bundle.Hash;
                asset["unity_ios_content"] = bundle.Ios;
                asset["unity_ios_manifest"] = bundle.Hash;
                switch (what)
                {
                    case "statue":
                        // The second argument spells out the maker and its numbers, here 3 and
                        // 392. Keep it in step with the call beside it when the sound changes.
                        asset["audio_url"] = Sound("bells", "bells:v1:3:392", () => AudioMaker.Bells(3, 392));
                        break;
                    case "carillon":
                        asset["audio_url"] = Sound("carillon", "bells:v1:6:523", () => AudioMaker.Bells(6, 523.25));
                        asset["loop_audio"] = true;
                        // Although its kind is Model, the carillon also carries a video, next to
                        // its bundle and sound.
                        asset["content_url"] = Video("carillon", Clips.CarillonClip);
                        asset["scale"] = 0.8;
                        break;
                    case "windmill":
                        asset["audio_url"] = Sound("water", "water:v1:20", () => AudioMaker.Water(20, 20));
                        asset["loop_audio"] = true;
                        asset["scale"] = 0.6;
                        break;
                    case "treasure_chest":
                        asset["audio_url"] = Sound("fanfare", "fanfare:v1", AudioMaker.Fanfare);
                        asset["scale"] = 1.2;
                        break;
                    case "golden_heron":
                        // Texture ids are the POI id times ten plus a counter, so POI 42 gets 421
                        // and 422; up to nine textures per point stay clear of the next POI's ids.
                        textures.Add(Texture(poiId * 10 + 1, poiId, "selfie_frame", Once("files/textures/selfie-frame.png", Artwork.SelfieFrame)));
                        textures.Add(Texture(poiId * 10 + 2, poiId, "heron_badge", Once("files/textures/heron-badge.png", () => Artwork.TreasureFound("De gouden reiger", 4))));
                        break;
                }
                break;
            case ArKind.Video:
                asset["content_url"] = Video(what, Clips.CanalBoatClip);
                asset["scale"] = 1.6;
                asset["position_y"] = 1.2;
                break;
            case ArKind.Panorama:
                asset["content_url"] = Once($"files/panorama/{what}.jpg", () => Artwork.Panorama(PanoramaTitle(what), riverside: what == "rijnoever"));
                break;
        }
        return new JsonObject
        {
            ["textures"] = textures,
            ["trackable"] = new JsonArray(new JsonObject
            {
                ["id"] = poiId,
                ["trackable_type"] = "gps",
                ["img_url"] = "",
                ["latitude"] = tLat,
                ["longitude"] = tLon,
                ["updated_at"] = Stamp,
            }),
            ["visual_asset"] = new JsonArray(asset),
        };
    }

    /// <summary>
    /// The last case takes any other name, so a new panorama needs a line here or it is titled
    /// Rijnoever.
    /// </summary>
    private static string PanoramaTitle(string name) => name switch
    {
        "kerkplein" => "Kerkplein 360°",
        "vismarkt" => "Vismarkt 360°",
        _ => "Rijnoever 360°",
    };

    private static JsonObject Texture(int id, int assetId, string name, string url) => new()
    {
        ["id"] = id,
        ["visual_asset_id"] = assetId,
        ["name"] = name,
        ["url"] = url,
        ["updated_at"] = Stamp,
    };

    /// <summary>A model bundle, written once for each platform folder (same bytes, same hash).</summary>
    private (string Android, string Ios, string Hash) Bundle(string name)
    {
        // A known model returns at once, without being packed or stored again.
        if (_bundles.TryGetValue(name, out var known)) return known;
        var writer = new BundleWriter(name);
        switch (name)
        {
            case "statue":
                // The same plaque bytes go into the statue model and into the bundle as a separate
                // texture asset.
                var plaque = Models.Plaque();
                writer.Asset(Models.RootName, "Instantiate", "model", "assets/statue.gltf", Models.Statue(plaque))
                      .Asset("statue_texture", "", "texture", "assets/plaque.png", plaque);
                break;
            case "windmill": writer.Asset(Models.RootName, "Instantiate", "model", "assets/windmill.gltf", Models.Windmill()); break;
            case "treasure_chest": writer.Asset(Models.RootName, "Instantiate", "model", "assets/treasure_chest.gltf", Models.TreasureChest()); break;
            case "carillon": writer.Asset(Models.RootName, "Instantiate", "model", "assets/carillon.gltf", Models.CarillonScreen()); break;
            case "golden_heron":
                // The main model is stored under RootName with Instantiate, as in the other
                // bundles; the box is an extra asset with its own name and an empty second
                // argument.
                writer.Asset(Models.RootName, "Instantiate", "model", "assets/golden_heron.gltf", Models.GoldenHeron())
                      .Asset("treasure_box", "", "model", "assets/treasure_box.gltf", Models.TreasureChest("TreasureBox"));
                break;
            // A model name chosen in ArFor must have a case here, or the build stops with this
            // exception.
            default: throw new ArgumentException($"No model bundle '{name}'", nameof(name));
        }
        var bytes = writer.Write();
        var android = _store.Write($"files/bundles/android/{name}", bytes);
        var ios = _store.Write($"files/bundles/ios/{name}", bytes);
        // Remembered only after both files are stored, so a failed write leaves no entry behind.
        return _bundles[name] = (android, ios, BundleWriter.Hash(bytes));
    }
}
