/*
 * Tests how content records decide whether they are fully on the device, and what their Delete
 * removes, against a FakeContentCache. Each record answers isCached from three kinds of state in
 * the fake: files by local path, stored texts by key and asset bundles by name and hash. The first
 * tests take single images, tutorials and assets; the later ones take a whole route, whose check
 * also rebuilds its POIs, navigation points and line from stored answers. Most route tests start
 * from StoredRoute plus AddAllRouteFiles, a complete route, and then take something away.
 */
using System.Globalization;
using ApiManagement;

namespace CityWalk.App.Tests.Content;

public class CacheCheckTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no files or texts carry
    /// over between cases.
    /// </summary>
    private readonly FakeContentCache m_Cache = new();

    /// <summary>
    /// Gives noon local time as text in the current culture, the form in which these tests store a
    /// download date. The dates compared lie a month apart, so no time zone offset can change the
    /// outcome.
    /// </summary>
    private static string LocalTime(int year, int month, int day) =>
        new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Local).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// An image without a URL needs nothing and counts as cached. With a URL the file must exist;
    /// its download date then decides only if both dates are usable. A file from 2019-05-01 is
    /// stale for a change on 2019-06-01 and good for one on 2019-04-01, while a missing download
    /// date or an unreadable change date leaves it cached.
    /// </summary>
    [Theory]
    [InlineData("", "", false, null, true)]
    [InlineData("http://h/uploads/a.jpg", "2019-05-01T10:00:00.000Z", false, null, false)]
    [InlineData("http://h/uploads/a.jpg", "2019-05-01T10:00:00.000Z", true, null, true)]
    [InlineData("http://h/uploads/a.jpg", "2019-06-01T10:00:00.000Z", true, "2019-05-01", false)]
    [InlineData("http://h/uploads/a.jpg", "2019-04-01T10:00:00.000Z", true, "2019-05-01", true)]
    [InlineData("http://h/uploads/a.jpg", "not a date", true, "2019-05-01", true)]
    public void Image_is_cached_when_its_file_is_no_older_than_its_last_change(string url, string updatedAt, bool fileExists, string? downloaded, bool expected)
    {
        var image = new TovoImage { url = url, updated_at = updatedAt };
        if (fileExists)
        {
            m_Cache.AddFileFor(url);
        }
        if (downloaded is not null)
        {
            var day = DateTime.ParseExact(downloaded, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            // The download date is stored under the local file path, not under the URL.
            m_Cache.Stored[m_Cache.ToLocalFile(url)] = LocalTime(day.Year, day.Month, day.Day);
        }

        Assert.Equal(expected, image.isCached(m_Cache));
    }

    [Fact]
    public void Image_without_updated_at_is_judged_by_created_at()
    {
        var image = new TovoImage { url = "http://h/uploads/a.jpg", created_at = "2019-06-01T10:00:00Z" };
        m_Cache.AddFileFor(image.url);
        // The file dates from May and the record from June, so only a fallback to created_at can
        // make this image stale.
        m_Cache.Stored[m_Cache.ToLocalFile(image.url)] = LocalTime(2019, 5, 1);

        Assert.False(image.isCached(m_Cache));
        Assert.Equal("/data/app/uploads/a.jpg", image.getFileLocation(m_Cache));
        Assert.Null(new TovoImage().getFileLocation(m_Cache));
    }

    [Fact]
    public void Missing_tutorial_image_is_logged_and_not_cached()
    {
        var tutorial = new Tutorial { image = "http://h/uploads/tut.png" };

        Assert.False(tutorial.isCached(m_Cache));
        Assert.Equal(["http://h/uploads/tut.png doesn't exist"], m_Cache.Log);
        // A tutorial without an image has nothing to miss and counts as cached.
        Assert.True(new Tutorial().isCached(m_Cache));
    }

    [Fact]
    public void App_needs_its_marker_and_every_tutorial_image()
    {
        var app = new TovoApp { poi_marker = "http://h/marker.png" };
        // The second tutorial has no image and must not hold the app back, so the marker and
        // t1.png are the two files that matter.
        app.tutorials.AddRange([new Tutorial { image = "http://h/t1.png" }, new Tutorial()]);

        Assert.False(app.isCached(m_Cache));
        m_Cache.AddFileFor("http://h/marker.png");
        Assert.False(app.isCached(m_Cache));
        m_Cache.AddFileFor("http://h/t1.png");
        Assert.True(app.isCached(m_Cache));
    }

    /// <summary>
    /// The bundle name is the last segment of the content URL, "church" or "church-ios", and the
    /// manifest is the hash it must be cached under. Both platforms are filled in so that a test
    /// can switch between them.
    /// </summary>
    private static VisualAsset Model() => new()
    {
        visual_asset_type = VisualAsset.MODEL_TYPE,
        unity_android_content = "http://h/bundles/android/church",
        unity_android_manifest = "0123456789abcdef0123456789abcdef",
        unity_ios_content = "http://h/bundles/ios/church-ios",
        unity_ios_manifest = "fedcba9876543210fedcba9876543210",
        textures = [new TovoTexture { url = "http://h/t/a.png" }, new TovoTexture { url = "http://h/t/b.png" }],
    };

    [Fact]
    public void Visual_asset_needs_its_platform_bundle_and_every_texture()
    {
        var asset = Model();
        m_Cache.AddFileFor("http://h/t/a.png");
        m_Cache.AddFileFor("http://h/t/b.png");

        Assert.False(asset.isCached(m_Cache));
        // With both textures present, the one log line shows that the missing bundle alone caused
        // the refusal.
        Assert.Equal("church is not cached", Assert.Single(m_Cache.Log));

        m_Cache.Bundles.Add(("church", asset.unity_android_manifest));
        Assert.True(asset.isCached(m_Cache));

        // The cached Android bundle stops counting once the device uses the other kind, so the
        // same asset becomes uncached until church-ios is added.
        m_Cache.UsesAndroidBundles = false;
        Assert.False(asset.isCached(m_Cache));
        m_Cache.Bundles.Add(("church-ios", asset.unity_ios_manifest));
        Assert.True(asset.isCached(m_Cache));
    }

    [Fact]
    public void One_missing_texture_makes_the_asset_uncached_and_delete_removes_the_present_one()
    {
        var asset = Model();
        m_Cache.Bundles.Add(("church", asset.unity_android_manifest));
        m_Cache.AddFileFor("http://h/t/a.png");

        Assert.False(asset.isCached(m_Cache));

        // Delete does not depend on the asset being complete: b.png was never there, yet a.png and
        // the bundle must both go.
        asset.Delete(m_Cache);
        Assert.Empty(m_Cache.Files);
        Assert.Empty(m_Cache.Bundles);
    }

    [Fact]
    public void Media_asset_needs_its_content_and_audio_files()
    {
        // An asset of type video is judged by its files alone; no bundle is registered here and
        // the final check still succeeds.
        var asset = new VisualAsset { visual_asset_type = "video", content_url = "http://h/v.mp4", audio_url = "http://h/a.mp3" };

        m_Cache.AddFileFor(asset.content_url);
        Assert.False(asset.isCached(m_Cache));
        m_Cache.AddFileFor(asset.audio_url);
        Assert.True(asset.isCached(m_Cache));
    }

    /// <summary>
    /// The images sit beside each routepoi object, not inside it, so the check has to copy them
    /// over. Only POI 1 has has_ar set, which is why StoredRoute stores an AR answer for that POI
    /// alone.
    /// </summary>
    private const string PoisAnswer = """
        {"routepois":[
          {"id":1,"routepoi":{"id":1,"name":"Kerk","has_ar":true,"has_audio":true,"audio_url":"http://h/a1.mp3"},"image":{"url":"http://h/p1.jpg"}},
          {"id":2,"routepoi":{"id":2,"name":"Brug","treasure_video_url":"http://h/v2.mp4"},"treasure_image":{"url":"http://h/t2.jpg"}}
        ]}
        """;

    private const string ArAnswer = """{"visual_asset":[{"id":7,"visual_asset_type":"image","content_url":"http://h/ar7.png"}],"trackable":[{"id":3}]}""";

    /// <summary>
    /// Builds a route whose answers are all in the store but whose files are not. POI 99 is a
    /// leftover that no answer contains, so a test can tell whether the check really replaced the
    /// list. Pass false to leave out the AR answer of POI 1.
    /// </summary>
    private RouteObject StoredRoute(bool withArAnswer = true)
    {
        var route = new RouteObject { id = 12, custom_compass_images = ["", "http://h/arrow.png", "", ""] };
        route.route.route_file = "http://h/r12.js";
        route.routepois.Add(new Routepoi { id = 99 });
        m_Cache.Stored[m_Cache.PoisForRouteUrl(12)] = PoisAnswer;
        m_Cache.Stored[m_Cache.NavpointsForRouteUrl(12)] = """{"navigation_points":[{"id":5,"route_poi_id":2}]}""";
        m_Cache.Stored["http://h/r12.js"] = "var route = L.polyline([[52.37,4.89],[52.38,4.90]]);";
        if (withArAnswer)
        {
            m_Cache.Stored[m_Cache.ArForPoiUrl(1)] = ArAnswer;
        }
        return route;
    }

    private void AddAllRouteFiles()
    {
        // These are the audio and image of POI 1, the video and treasure image of POI 2, the AR
        // image and the compass arrow. The line r12.js is missing on purpose: it is kept as stored
        // text, not as a file.
        foreach (var url in new[] { "http://h/a1.mp3", "http://h/p1.jpg", "http://h/v2.mp4", "http://h/t2.jpg", "http://h/ar7.png", "http://h/arrow.png" })
        {
            m_Cache.AddFileFor(url);
        }
    }

    [Fact]
    public void Route_check_rebuilds_the_route_from_the_store()
    {
        var route = StoredRoute();
        AddAllRouteFiles();

        Assert.True(route.isCached(m_Cache));
        // The POI answer is itself longer than 80 characters, so the limit proves that the log
        // line does not carry its full text.
        Assert.Contains(m_Cache.Log, line => line.StartsWith("Stored POIs of route 12 found (", StringComparison.Ordinal) && line.Length < 80);

        // POI 99 has to be gone: the stored answer replaces the list instead of adding to it.
        Assert.Equal([1, 2], route.routepois.Select(p => p.id));
        Assert.Equal("http://h/p1.jpg", route.routepois[0].image.url);
        Assert.Equal("http://h/t2.jpg", route.routepois[1].treasure_image.url);
        Assert.Equal(7, route.routepois[0].visualAsset!.id);
        Assert.Equal(3, route.routepois[0].trackable!.id);
        Assert.Equal([5], route.navigation_points.Select(n => n.id));
        Assert.Equal(2, route.route.routeCoordinates.Count);
    }

    [Fact]
    public void Route_with_a_missing_ar_answer_is_not_cached()
    {
        var route = StoredRoute(withArAnswer: false);
        AddAllRouteFiles();

        Assert.False(route.isCached(m_Cache));
        Assert.Contains("AR for poi not found..", m_Cache.Log);
    }

    /// <summary>
    /// The first three cases remove a stored text and the last two remove a file; each one alone
    /// must be enough to make the complete route uncached.
    /// </summary>
    [Theory]
    [InlineData("pois")]
    [InlineData("navs")]
    [InlineData("line")]
    [InlineData("compass")]
    [InlineData("video")]
    public void Route_missing_an_answer_or_a_file_is_not_cached(string missing)
    {
        var route = StoredRoute();
        AddAllRouteFiles();
        switch (missing)
        {
            case "pois": m_Cache.Stored.Remove(m_Cache.PoisForRouteUrl(12)); break;
            case "navs": m_Cache.Stored.Remove(m_Cache.NavpointsForRouteUrl(12)); break;
            case "line": m_Cache.Stored.Remove("http://h/r12.js"); break;
            case "compass": m_Cache.Files.Remove(m_Cache.ToLocalFile("http://h/arrow.png")); break;
            case "video": m_Cache.Files.Remove(m_Cache.ToLocalFile("http://h/v2.mp4")); break;
        }

        Assert.False(route.isCached(m_Cache));
    }

    [Fact]
    public void Route_without_a_line_file_skips_the_line_check()
    {
        var route = StoredRoute();
        // The line text is removed as well, so the check can succeed only by not asking for it
        // when route_file is empty.
        route.route.route_file = "";
        m_Cache.Stored.Remove("http://h/r12.js");
        AddAllRouteFiles();

        Assert.True(route.isCached(m_Cache));
    }

    [Fact]
    public void Unreadable_stored_answer_reports_not_cached_instead_of_throwing()
    {
        var route = StoredRoute();
        m_Cache.Stored[m_Cache.PoisForRouteUrl(12)] = "<html>502</html>";

        Assert.False(route.isCached(m_Cache));
        // The list is emptied even though the answer cannot be read, so the old POI 99 does not
        // survive a failed check.
        Assert.Empty(route.routepois);
    }

    [Fact]
    public void After_delete_the_route_is_not_cached_but_still_rebuilt()
    {
        var route = StoredRoute();
        AddAllRouteFiles();
        Assert.True(route.isCached(m_Cache));

        route.Delete(m_Cache);

        Assert.Empty(m_Cache.Files);
        // Delete has taken the files, but the cache offers it no call for removing stored texts.
        // The answers therefore remain, and this check can still fill in POIs 1 and 2 while
        // reporting false.
        Assert.False(route.isCached(m_Cache));
        Assert.Equal([1, 2], route.routepois.Select(p => p.id));
    }

    [Fact]
    public void Delete_keeps_the_files_of_a_poi_that_is_only_partly_cached()
    {
        var route = StoredRoute();
        AddAllRouteFiles();
        // Called for its side effect: it replaces POI 99 with POIs 1 and 2, which Delete then
        // works through.
        route.isCached(m_Cache);
        m_Cache.Files.Remove(m_Cache.ToLocalFile("http://h/v2.mp4"));

        route.Delete(m_Cache);

        // POI 2 lost its video and is incomplete, so its treasure image t2.jpg stays. The files of
        // POI 1, its AR image and the compass arrow are removed.
        Assert.Equal([m_Cache.ToLocalFile("http://h/t2.jpg")], m_Cache.Files);
    }

    [Fact]
    public void Pois_sharing_an_image_are_both_deleted()
    {
        var route = new RouteObject();
        // Deleting the first POI takes shared.jpg with it. If the second were judged only after
        // that, it would look partly cached and 2.mp3 would be left behind, as in the test above.
        route.routepois.AddRange([
            new Routepoi { image = new TovoImage { url = "http://h/shared.jpg" }, has_audio = true, audio_url = "http://h/1.mp3" },
            new Routepoi { image = new TovoImage { url = "http://h/shared.jpg" }, has_audio = true, audio_url = "http://h/2.mp3" },
        ]);
        m_Cache.AddFileFor("http://h/shared.jpg");
        m_Cache.AddFileFor("http://h/1.mp3");
        m_Cache.AddFileFor("http://h/2.mp3");

        route.Delete(m_Cache);

        Assert.Empty(m_Cache.Files);
    }

    [Fact]
    public void Video_location_is_the_cache_file_of_the_treasure_video()
    {
        Assert.Null(new Routepoi().getVideoLocation(m_Cache));
        Assert.Equal("/data/app/v/x.mp4", new Routepoi { treasure_video_url = "http://h/v/x.mp4" }.getVideoLocation(m_Cache));
        // The arrow is the second entry of the list, so the empty first entry must not shift the
        // lookup.
        Assert.Equal("/data/app/arrow.png", new RouteObject { custom_compass_images = ["", "http://h/arrow.png"] }.getLocationForCompassImageType(CompassImageType.CompassArrow, m_Cache));
    }
}
