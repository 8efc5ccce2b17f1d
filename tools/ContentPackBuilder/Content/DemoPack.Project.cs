/*
 * Builds the media scanner project: target pictures with their films, the bundles that hold them,
 * a scene description, a target database and the JSON that lists the project. WriteProject drives
 * the run, and ScannerTargets feeds the pictures, scene and database, so the names in them match.
 * Order matters: bundles are finished before the manifest hashes them, and pictures are stored
 * before the target archive reads them back. ScannerScene and TargetDatabase only build content
 * and leave the writing to WriteProject.
 */
using System.Text;
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Media;
using CityWalk.ContentPackBuilder.Output;

namespace CityWalk.ContentPackBuilder.Content;

public sealed partial class DemoPack
{
    /// <summary>
    /// Serves as folder name, as manifest bundle name and as the manifest's file name, so the
    /// manifest ends up at Android/Android.
    /// </summary>
    private const string Platform = "Android";
    /// <summary>
    /// The scene's dependency entry, the manifest entry and the file name all use this constant;
    /// they must stay equal for the media to be found from the scene.
    /// </summary>
    private const string ScannerMediaBundle = "scanner_media";

    /// <summary>Pictures printed in the town guide that the scanner recognises, each with its film.</summary>
    private static readonly (string Target, Subject Subject, string Title, float Width)[] ScannerTargets =
    [
        ("target_waag", Subject.WeighHouse, "De Waag in de stadsgids", 0.21f),
        ("target_kerk", Subject.Church, "De Grote Kerk in de stadsgids", 0.21f),
    ];

    private void WriteProject()
    {
        var bucket = $"bucket/{BucketName}/";
        var media = new BundleWriter(ScannerMediaBundle);
        foreach (var (target, subject, title, _) in ScannerTargets)
        {
            // The 512 by 384 size gives a height of 0.75 times the width, the same ratio
            // TargetDatabase uses for the printed size. Change both together.
            var picture = Illustrator.Paint(subject, title, 512, 384, SkiaSharp.SKEncodedImageFormat.Png);
            _store.Write($"files/scanner/{target}.png", picture);
            media.Asset(target, "ImageTarget", "texture", $"targets/{target}.png", picture);
            var clip = Clips.ScannerStoryClip(subject, title);
            var video = _store.WriteExternal($"files/scanner/video_{target[7..]}.mp4", clip.Key, clip.Make);
            // The film is read back from the store through the value WriteExternal returned, so
            // the bundle holds the same bytes as the loose file. The asset name must equal the
            // clip name that ScannerScene gives its VideoPlayer.
            media.Asset("video_" + target[7..], "", "video", $"video/{target[7..]}.mp4", _store.Read(video));
        }
        // Taken once and kept, because the manifest hash and the stored file must come from the
        // same bytes.
        var mediaBytes = media.Write();

        var scene = new BundleWriter(MainBundleId);
        // The asset is named after the bundle, and scene_name in projects.json holds the same
        // value.
        scene.Asset(MainBundleId, "", "scene", "scenes/scanner.json", PackJson.Serialize(ScannerScene()));
        var sceneBytes = scene.Write();

        var manifest = new BundleWriter(Platform);
        // The scene lists the media bundle as a dependency, while the media bundle has none.
        manifest.Asset("assetbundlemanifest", "", "manifest", "manifest.json", PackJson.Serialize(new JsonObject
        {
            ["bundles"] = new JsonArray(
                new JsonObject { ["name"] = scene.Name, ["hash"] = BundleWriter.Hash(sceneBytes), ["dependencies"] = new JsonArray(ScannerMediaBundle) },
                new JsonObject { ["name"] = ScannerMediaBundle, ["hash"] = BundleWriter.Hash(mediaBytes), ["dependencies"] = new JsonArray() }),
        }));

        // No separator is put between ReleaseFolder and Platform, so the folder constant has to
        // bring its own. The same constant is published as "folder" in apps.json.
        var platformFolder = $"{bucket}{ReleaseFolder}{Platform}/";
        _store.Write(platformFolder + Platform, manifest.Write());
        _store.Write(platformFolder + scene.Name, sceneBytes);
        _store.Write(platformFolder + ScannerMediaBundle, mediaBytes);

        // Relative to the bucket: it gets the bucket prefix for writing, but goes into
        // projects.json without it, as do the image and expansion URLs.
        var database = "expansion/scanner/ReigersmondeTargets.xml";
        _store.Write(bucket + database, TargetDatabase());
        var dat = new BundleWriter("reigersmondetargets");
        // Reads the pictures stored by the first loop, so this must run after it. The entry names
        // match the image attributes in the XML.
        foreach (var (target, _, _, _) in ScannerTargets) dat.Asset(target, "ImageTarget", "texture", $"{target}.png", _store.Read($"files/scanner/{target}.png"));
        _store.Write(bucket + "expansion/scanner/ReigersmondeTargets.dat", dat.Write());
        _store.Write(bucket + "images/scanner.png", Artwork.Logo("Mediascanner", new SkiaSharp.SKColor(0x2C, 0x3E, 0x50)));

        // Keyed by bundle id, whereas projects.json is keyed by project id; the two are tied by
        // app id 1.
        _store.Write("project/apps.json", PackJson.Serialize(new JsonObject
        {
            [MainBundleId] = new JsonObject
            {
                ["id"] = 1,
                ["name"] = "CityWalk Reigersmonde",
                ["bucketname"] = BucketName,
                ["infotext"] = "Projecten van de stadsgids van Reigersmonde.",
                ["content"] = new JsonObject
                {
                    ["id"] = 1,
                    ["versionnumber"] = 1,
                    ["folder"] = ReleaseFolder,
                    ["app_id"] = 1,
                    ["created_at"] = Stamp,
                    ["updated_at"] = Stamp,
                    ["changelog"] = "Eerste uitgave met de mediascanner.",
                },
            },
        }));
        // The extension completes the URL, so it must match one of the two target files written
        // above.
        JsonObject Expansion(string extension, string filetype) => new()
        {
            ["name"] = "ReigersmondeTargets",
            ["extension"] = extension,
            ["url"] = $"expansion/scanner/ReigersmondeTargets.{extension}",
            ["filetype"] = filetype,
            ["updated_at"] = Stamp,
        };
        _store.Write("project/projects.json", PackJson.Serialize(new JsonObject
        {
            ["1"] = new JsonObject
            {
                ["id"] = 1,
                ["$app_id"] = 1,
                ["name"] = "Mediascanner stadsgids",
                ["scene_name"] = MainBundleId,
                ["status"] = "published",
                ["highlighted"] = true,
                ["info_text"] = "Scan de afbeeldingen in de stadsgids van Reigersmonde en zie ze tot leven komen.",
                ["scan_text"] = "Richt de camera op een afbeelding uit de stadsgids.",
                ["cache"] = true,
                ["template_name"] = "ImageTargets",
                ["template_id"] = 1,
                ["image_url"] = "images/scanner.png",
                ["database"] = database,
                ["expansionfiles"] = new JsonArray(Expansion("xml", "dataset"), Expansion("dat", "dataset")),
            },
        }));
    }

    /// <summary>The scanner scene: a camera, one image target per picture with its film, and an exit button.</summary>
    private static JsonObject ScannerScene()
    {
        // Creates fresh arrays on each call, since a JSON node can have only one parent and a
        // shared default would fail on its second use.
        static JsonObject Obj(string name, JsonArray components, JsonArray? children = null, double[]? position = null) => new()
        {
            ["name"] = name,
            ["active"] = true,
            ["position"] = new JsonArray((position ?? [0, 0, 0]).Select(v => (JsonNode)v).ToArray()),
            ["rotation"] = new JsonArray(0, 0, 0, 1),
            ["scale"] = new JsonArray(1, 1, 1),
            ["components"] = components,
            ["children"] = children ?? new JsonArray(),
        };
        var objects = new JsonArray(Obj("ARCamera", new JsonArray(new JsonObject { ["type"] = "Camera" })));
        foreach (var (target, _, title, width) in ScannerTargets)
        {
            // The film plane is a child of its target, which ties each clip to the picture it
            // belongs to.
            objects.Add(Obj("ImageTarget_" + target[7..],
                new JsonArray(new JsonObject { ["type"] = "ImageTarget", ["target"] = target, ["width"] = width }),
                new JsonArray(Obj("VideoPlane",
                    new JsonArray(new JsonObject { ["type"] = "VideoPlayer", ["clip"] = "video_" + target[7..], ["loop"] = true },
                                  new JsonObject { ["type"] = "Text", ["text"] = title })))));
        }
        objects.Add(Obj("Canvas", new JsonArray(new JsonObject { ["type"] = "Canvas" }),
            new JsonArray(Obj("ExitButton", new JsonArray(
                new JsonObject { ["type"] = "Button" },
                new JsonObject { ["type"] = "Text", ["text"] = "Terug" },
                new JsonObject { ["type"] = "PrintMediaInterface" })))));
        return new JsonObject { ["name"] = MainBundleId, ["objects"] = objects };
    }

    /// <summary>
    /// Values are inserted as they stand, so a title must already be valid inside a quoted XML
    /// attribute.
    /// </summary>
    private static byte[] TargetDatabase()
    {
        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<TargetDatabase name=\"ReigersmondeTargets\">\n");
        // Invariant formatting keeps the decimal point whatever the machine's culture is. A width
        // of 0.21 gives a height of about 0.1575.
        foreach (var (target, _, title, width) in ScannerTargets)
            xml.Append(System.FormattableString.Invariant($"  <ImageTarget name=\"{target}\" title=\"{title}\" size=\"{width} {width * 0.75f}\" image=\"{target}.png\" />\n"));
        xml.Append("</TargetDatabase>\n");
        return Encoding.UTF8.GetBytes(xml.ToString());
    }
}
