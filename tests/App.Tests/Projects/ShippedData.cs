/*
 * Derives the shipped-data files in memory from the demo pack, so the same result can be written
 * to disk or compared with the committed folder. Generate finds the app's record by its
 * identifier, follows the bucket and folder named there to the release's bundles, and then builds
 * the app and projects answers. Order and line endings are fixed, because the comparison is byte
 * for byte.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CityWalk.App.Tests.Signing;
using Quillon.NetworkingToolkit.ApiManagement;

namespace CityWalk.App.Tests.Projects;

/// <summary>
/// Makes the app's shipped-data folder (src/CityWalk/StreamingAssets) from the demo pack: the
/// manifest bundle and the project bundles of the release, and the two project-service answers.
/// </summary>
public static class ShippedData
{
    public const string Identifier = "nl.citywalk.app";

    public static string CommittedDirectory() =>
        Path.GetFullPath(Path.Combine(SignedBucket.DemoPack(), "..", "..", "src", "CityWalk", "StreamingAssets"));

    /// <summary>Every file of the folder: relative path → bytes.</summary>
    public static SortedDictionary<string, byte[]> Generate()
    {
        var pack = SignedBucket.DemoPack();
        var apps = JsonNode.Parse(File.ReadAllText(Path.Combine(pack, "project", "apps.json")))!.AsObject();
        var app = apps[Identifier]!.AsObject();
        var appId = app["id"]!.GetValue<int>();
        var folder = app["content"]!["folder"]!.GetValue<string>();
        var release = Path.Combine(pack, "bucket", app["bucketname"]!.GetValue<string>(), folder.Replace('/', Path.DirectorySeparatorChar), ApiManager.PLATFORM);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Only files directly in the platform folder are taken, each under its bare file name;
        // subfolders are not visited.
        foreach (var bundle in Directory.EnumerateFiles(release))
        {
            files[Path.GetFileName(bundle)] = File.ReadAllBytes(bundle);
        }
        files[ApiManager.SHIPPED_APP_ANSWER] = Json(app.DeepClone());
        var projects = new JsonArray();
        var records = JsonNode.Parse(File.ReadAllText(Path.Combine(pack, "project", "projects.json")))!.AsObject();
        // Keys are sorted as numbers, so project 2 comes before project 10; sorted as text they
        // would be the other way round.
        foreach (var (_, record) in records.OrderBy(pair => int.Parse(pair.Key, System.Globalization.CultureInfo.InvariantCulture)))
        {
            var project = record!.AsObject();
            // A record without $app_id is skipped, since null differs from the app's id. A record
            // without $debug is kept, since null is not true.
            if (project["$app_id"]?.GetValue<int>() != appId || project["$debug"]?.GetValue<bool>() == true)
            {
                continue;
            }
            var shipped = new JsonObject();
            // Keys starting with $ steer the selection above and are left out of the answer.
            foreach (var (key, value) in project.Where(pair => !pair.Key.StartsWith('$')))
            {
                // A JsonNode can have only one parent, so assigning the value without cloning
                // would throw. A JSON null stays null.
                shipped[key] = value?.DeepClone();
            }
            projects.Add(shipped);
        }
        files[ApiManager.SHIPPED_PROJECTS_ANSWER] = Json(new JsonObject { ["projects"] = projects });
        return files;
    }

    /// <summary>
    /// Overwrites the generated files and creates folders as needed; files under other names in the
    /// directory are left in place.
    /// </summary>
    public static void Write(string directory)
    {
        foreach (var (relative, bytes) in Generate())
        {
            var path = Path.Combine(directory, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>
    /// Indented JSON uses the platform's line break, so it is reduced to \n to give the same bytes
    /// on each system.
    /// </summary>
    private static byte[] Json(JsonNode node) =>
        Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n") + "\n");
}
