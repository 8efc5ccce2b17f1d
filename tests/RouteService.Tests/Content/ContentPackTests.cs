/*
 * Exercises ContentPack.Load, which either returns a pack or throws a ContentPackException listing
 * its problems. One test reads the shared fixture pack and checks what was loaded. The theory
 * takes its rows from Faults, damages a private copy of the fixture in one place and looks for the
 * expected problem. The remaining tests cover the lower edge: no folder, a folder without
 * pack.json, and a pack holding nothing else. Tests that write to disk work in their own folder
 * and delete it in a finally block, so the fixture stays unchanged for other tests.
 */
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Tests.Support;

namespace CityWalk.RouteService.Tests.Content;

/// <summary>Loading a pack: the fixture loads, and each kind of fault is reported by file and id.</summary>
public sealed class ContentPackTests
{
    [Fact]
    public void The_fixture_pack_loads_with_its_apps_accounts_buckets_and_locales()
    {
        var pack = ContentPack.Load(Services.FixturePack);
        // Collections are compared in order, so this also fixes the order of the bundle ids, and
        // the checks below do the same for the locales.
        Assert.Equal(["nl.citywalk.app", "nl.citywalk.kiosk"], pack.BundleIds);
        Assert.Equal("nl", pack.DefaultLocale);
        Assert.Equal(["nl", "en", "de"], pack.Locales);
        Assert.Equal(["fixture-bucket"], pack.BucketNames);
        // Assert.Single fails unless there is exactly one account, and hands that account back for
        // the check of its id.
        Assert.Equal(1, Assert.Single(pack.Accounts).UserId);
        // Map layers are optional: the fixture has none, and the pack reports that as null and not
        // as a load problem.
        Assert.Null(pack.MapLayersPath);
        // Resolving ignores case and surrounding spaces, so " En " gives "en". A locale the pack
        // lacks, such as "pt", and null both fall back to the default "nl" without an error.
        Assert.Equal("en", pack.ResolveLocale(" En "));
        Assert.Equal("nl", pack.ResolveLocale("pt"));
        Assert.Equal("nl", pack.ResolveLocale(null));
    }

    /// <summary>(file to change, text to find, replacement, expected problem text).</summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "routes.json", "\"status\": 1", "\"statsu\": 1", "routes.json: 100: RouteObject has no field 'statsu'" },
        { "routes.json", "\"duration\": 90", "\"duration\": 90.5", "routes.json: 100.route.duration: expected a 32-bit integer" },
        { "routes.json", "\"duration\": 90", "\"duration\": \"90\"", "routes.json: 100.route.duration: expected a 32-bit integer" },
        { "routes.json", "\"is_treasure_hunt\": false", "\"is_treasure_hunt\": 0", "routes.json: 100.route.is_treasure_hunt: expected true or false" },
        { "routes.json", "\"name\": \"Grachtenwandeling\", \"status\"", "\"name\": 5, \"status\"", "routes.json: 100.name: expected a text" },
        { "routes.json", "files/images/route100.jpg", "files/images/missing.jpg", "routes.json: 100.image.url: 'files/images/missing.jpg' is not a file of the pack" },
        { "routes.json", "files/images/route100.jpg", "files/../pack.json", "routes.json: 100.image.url: 'files/../pack.json' is not a file of the pack" },
        { "routes.json", "files/images/route100.jpg", "/etc/passwd", "routes.json: 100.image.url: '/etc/passwd' is neither an absolute URL nor a files/, lines/ or translations/ reference" },
        { "routes.json", "lines/100.js", "lines/101.js", "routes.json: 100.route.route_file: 'lines/101.js' names no route line of route_lines.json" },
        { "routes.json", "\"theme_id\": 10, \"name\": \"Grachten", "\"theme_id\": 12, \"name\": \"Grachten", "routes.json: 100: theme_id 12 is not a theme of themes.json" },
        { "routes.json", "\"$owner\": 1", "\"$owner\": 3", "routes.json: 101: $owner 3 is not a user of accounts.json" },
        { "routes.json", "\"$owner\": 1", "\"$own\": 1", "routes.json: 101: unknown metadata key '$own'" },
        { "routes.json", "\"custom_compass_images\": [ \"files/images/compass_bg.png\", \"\" ]", "\"custom_compass_images\": [\"\", \"\", \"\", \"\", \"\"]", "routes.json: 100.custom_compass_images: at most 4 entries" },
        { "routes.json", "\"startingpoint_id\": 5,\n", "\"startingpoint_id\": 6,\n", "routes.json: 100: startingpoint_id 6 is not a starting point of startingpoints.json" },
        { "themes.json", "\"10\": { \"$app_id\": 1,", "\"10\": {", "themes.json: 10: $app_id is required" },
        { "themes.json", "\"20\": { \"$app_id\": 2,", "\"20\": { \"$app_id\": 3,", "themes.json: 20: $app_id 3 is not an app of apps.json" },
        { "apps.json", "\"id\": 2,\n      \"bundle_id\"", "\"id\": 3,\n      \"bundle_id\"", "apps.json: 2.app.id: must equal the record's key 2" },
        { "apps.json", "\"nl.citywalk.kiosk\"", "\"nl.citywalk.app\"", "apps.json: 2: bundle_id 'nl.citywalk.app' is used by two apps" },
        { "routepois.json", "\"1001\": { \"$route_id\": 100,", "\"1001\": {", "routepois.json: 1001: $route_id is required" },
        { "navpoints.json", "\"route_poi_id\": 1001", "\"route_poi_id\": 1003", "navpoints.json: 51: route_poi_id 1003 is not a POI of routepois.json" },
        { "ar.json", "\"1000\": {", "\"1003\": {", "ar.json: 1003: not a POI of routepois.json" },
        { "locales/en/routes.json", "\"100\":", "\"105\":", "locales/en/routes.json: 105 is not a record of routes.json" },
        { "locales/en/routes.json", "\"name\": \"Canal walk\", \"route\"", "\"nme\": \"Canal walk\", \"route\"", "routes.json: 100: RouteObject has no field 'nme' (locale en)" },
        { "route_lines.json", "[52.0, 5.0]", "[520.0, 5.0]", "route_lines.json: 100: every point must be [latitude, longitude] in degrees" },
        { "translations/1/en.json", "\"open_camera\": \"Open camera\"", "\"open_camera\": 1", "translations/1/en.json: expected a flat object of term -> text" },
        { "accounts.json", "demo@citywalk.example", "not-an-address", "accounts.json: users[0]: email 'not-an-address' is not an e-mail address" },
        { "project/apps.json", "\"bucketname\": \"fixture-bucket\"", "\"bucketname\": \"other-bucket\"", "project/apps.json: nl.citywalk.app: bucketname 'other-bucket' is not a folder under bucket/" },
        { "project/projects.json", "\"$app_id\": 7, \"name\": \"Scanner\"", "\"$app_id\": 8, \"name\": \"Scanner\"", "project/projects.json: 70: $app_id 8 is not an app of project/apps.json" },
        { "pack.json", "\"default_locale\": \"nl\"", "\"default_locale\": \"fr\"", "pack.json: locales must include default_locale" },
        { "startingpoints.json", "\"5\":", "\"five\":", "startingpoints.json: five: the key must be a positive id" },
        { "retailers.json", "{", "[", "retailers.json: not valid JSON" },
    };

    /// <summary>
    /// Each row of Faults makes one change to one file and names the start of the problem it must
    /// cause. For example, turning "duration": 90 into 90.5 in routes.json must report
    /// 100.route.duration, that is the record key followed by the path to the field. Some rows
    /// break a reference between files instead: theme_id 12 is well-formed, but themes.json has no
    /// such theme.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_pack_is_refused_naming_the_file_record_and_field(string file, string find, string replace, string problem)
    {
        // A fresh copy per row keeps one row's damage from showing up in another row's problems.
        var pack = Services.CopyOfFixturePack();
        try
        {
            var path = Path.Combine(pack, file);
            var text = File.ReadAllText(path);
            // Guards the row itself: if the fixture's text or spacing changes, the row fails here
            // with the text it looked for, and not later with an unclear range error.
            Assert.Contains(find, text);
            // Only the first occurrence is replaced, so the order of records in the fixture
            // decides which one is damaged. The "$owner" rows, for instance, expect record 101 in
            // their message, and the "{" row changes just the opening brace of the file.
            var index = text.IndexOf(find, StringComparison.Ordinal);
            File.WriteAllText(path, text[..index] + replace + text[(index + find.Length)..]);
            var error = Assert.Throws<ContentPackException>(() => ContentPack.Load(pack));
            // One change may cause several problems, so it is enough that one of them matches.
            // Comparing the start checks the file, record and field while leaving room for further
            // detail after them.
            Assert.Contains(error.Problems, p => p.StartsWith(problem, StringComparison.Ordinal));
        }
        finally
        {
            // The copy holds files and subfolders, so the delete must be recursive, and it runs
            // even when an assertion fails.
            Directory.Delete(pack, recursive: true);
        }
    }

    [Fact]
    public void A_missing_folder_or_pack_file_is_refused()
    {
        // The random name is never created, so the load meets a folder that does not exist.
        var missing = Path.Combine(Path.GetTempPath(), $"rs-missing-{Guid.NewGuid():N}");
        // Unlike the theory, this compares the whole problem text: an entry of the list must equal
        // it exactly.
        Assert.Contains("the folder does not exist", Assert.Throws<ContentPackException>(() => ContentPack.Load(missing)).Problems);
        var empty = Services.TempDirectory("empty");
        try
        {
            // An existing but empty folder gets a different problem from a missing one, so the
            // user can tell a wrong path from an incomplete pack.
            Assert.Contains("pack.json: missing", Assert.Throws<ContentPackException>(() => ContentPack.Load(empty)).Problems);
        }
        finally
        {
            // A delete that isn't recursive throws if the folder has content, so this would also
            // reveal a load that left something behind.
            Directory.Delete(empty);
        }
    }

    [Fact]
    public void A_pack_of_only_pack_json_loads_empty()
    {
        var dir = Services.TempDirectory("minimal");
        try
        {
            // The smallest pack that loads: a format, a default locale and a locale list that
            // includes that default. The record files are absent, which counts as having no
            // records and not as a problem.
            File.WriteAllText(Path.Combine(dir, "pack.json"), "{ \"format\": 1, \"default_locale\": \"nl\", \"locales\": [\"nl\"] }");
            var pack = ContentPack.Load(dir);
            Assert.Empty(pack.BundleIds);
            Assert.Empty(pack.Accounts);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
