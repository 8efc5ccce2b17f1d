/*
 * Runs the online and offline route providers against a local pack service and checks the files,
 * stored preferences and records they leave behind. The service comes from the class fixture and
 * is shared by the tests, while the constructor gives each test its own rig on a new data
 * directory. Details passes getDetailsForRoute to Run, which steps the rig until the coroutine has
 * ended, so the tests read as straight-line code. The freshness and cache tests download once,
 * then change files or stored stamps, and then ask again; that order matters, because there is
 * nothing to change before the first download.
 */
using System.Collections;
using System.Globalization;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;

namespace CityWalk.App.Tests.Providers;

/// <summary>The route download of the online provider, the freshness of files and the cache check and delete of a route.</summary>
public sealed class RouteDownloadTests : IClassFixture<PackServiceFixture>, IDisposable
{
    /// <summary>
    /// Owned by the fixture and used by the other tests of the class, so Dispose ends only the rig.
    /// </summary>
    private readonly PackService m_Service;
    private readonly StartupRig m_Rig;

    /// <summary>
    /// xUnit constructs the class anew for each test, so no test sees the downloads of another.
    /// Loading must finish here because Route looks its route up in the loaded container.
    /// </summary>
    public RouteDownloadTests(PackServiceFixture fixture)
    {
        m_Service = fixture.Service;
        m_Rig = new StartupRig(m_Service.ApiUrl, m_Service.NewDataDirectory());
        m_Rig.UntilLoaded();
    }

    public void Dispose() => m_Rig.Dispose();

    private TovoApp App => m_Rig.Container.serverApp;

    /// <summary>
    /// Single throws when the id is missing or occurs twice, so a changed pack fails here and not
    /// in a later assertion.
    /// </summary>
    private RouteObject Route(int id) => m_Rig.Container.getAllRoutes().Single(r => r.id == id);

    private IContentCache Cache => m_Rig.Root.contentCache;

    /// <summary>
    /// Only computes the cache path of a service URL; the file need not exist, which is what lets
    /// tests assert its absence. The argument is relative to the host's base URL, as in
    /// "files/images/poi1000.png".
    /// </summary>
    private string FileOf(string relativeUrl) => Cache.ToLocalFile(m_Service.Host.BaseUrl + relativeUrl);

    /// <summary>Runs a provider operation to its end on the manager's object.</summary>
    private void Run(IEnumerator routine)
    {
        var done = false;
        // The wrapper yields the routine as a nested coroutine, so done turns true only after the
        // routine has run to its end, and Until keeps the rig going up to that point.
        m_Rig.Root.tovoManager.StartCoroutine(Wrap());
        m_Rig.Until(() => done);

        IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }

    /// <summary>
    /// Leaving confirmed null passes no verify callback at all, which is a different download mode:
    /// every file is then fetched again instead of only the stale or missing ones.
    /// </summary>
    private (bool ok, bool aborted) Details(RouteObject route, bool metaOnly, List<long>? confirmed = null, IRouteProvider? provider = null)
    {
        (bool ok, bool aborted)? reported = null;
        // Records each size asked about and agrees at once, so a test can check both the number of
        // bytes and how often the question came.
        Action<long, Action<bool>>? verify = confirmed is null ? null : (bytes, confirm) =>
        {
            confirmed.Add(bytes);
            confirm(true);
        };
        Run((provider ?? m_Rig.Root.onlineProvider).getDetailsForRoute(App, route, (ok, aborted) => reported = (ok, aborted),
            metaOnly, null, null, verify));
        // (false, false) is a valid outcome, as the offline test shows, so a callback that never
        // came must throw rather than pass for that result.
        return reported ?? throw new InvalidOperationException("getDetailsForRoute ended without reporting.");
    }

    [Fact]
    public void Meta_only_fills_the_records_but_fetches_no_media()
    {
        var route = Route(100);
        Assert.Equal((true, false), Details(route, metaOnly: true));

        Assert.Equal(["Markt", "Kerk"], route.routepois.Select(p => p.name));
        // AbsolutePath starts with a slash and leaves out host and port, which makes the
        // comparison independent of the address the service runs on.
        Assert.Equal("files/images/poi1000.png", new Uri(route.routepois[0].image.url).AbsolutePath.TrimStart('/'));
        Assert.Equal([1000, 1001], route.navigation_points.Select(n => n.route_poi_id));
        Assert.Equal(3, route.route.routeCoordinates.Count);
        Assert.Equal((51.9551, 5.6201), route.route.routeCoordinates[0]);
        var asset = route.routepois[0].visualAsset;
        Assert.NotNull(asset);
        Assert.Equal("steen", Assert.Single(asset.textures).name);
        Assert.Equal(51.9551, route.routepois[0].trackable!.latitude);
        // The record already holds the image's URL, yet its file is absent: the metadata and the
        // media arrive separately, and isCached needs both.
        Assert.False(File.Exists(FileOf("files/images/poi1000.png")));
        Assert.False(route.isCached(Cache));
    }

    [Fact]
    public void A_full_download_brings_every_file_and_the_route_is_then_cached()
    {
        var route = Route(100);
        Assert.Equal((true, false), Details(route, metaOnly: false));

        // The service answers each file with "file:" and a short name, so reading the text back
        // proves that every path holds its own content and not that of a neighbour.
        foreach (var (file, content) in new[] { ("images/poi1000.png", "poi1000"), ("images/poi1001.png", "poi1001"),
                     ("images/ar1000.png", "ar1000"), ("audio/poi1000.mp3", "audio"), ("textures/stone.png", "stone") })
        {
            Assert.Equal("file:" + content, File.ReadAllText(FileOf("files/" + file)));
        }
        Assert.True(route.isCached(Cache));
        Assert.True(m_Rig.Root.offlineProvider.IsCached(route));
    }

    [Fact]
    public void With_a_size_confirmation_fresh_files_are_skipped_and_stale_or_missing_ones_fetched_again()
    {
        var route = Route(100);
        Details(route, metaOnly: false);
        var fresh = FileOf("files/images/ar1000.png");
        var unstamped = FileOf("files/images/poi1001.png");
        var stale = FileOf("files/images/poi1000.png");
        var missing = FileOf("files/textures/stone.png");
        // None of these texts is what the service sends, so after the second download the content
        // alone tells whether a file was fetched again or left as it was.
        File.WriteAllText(fresh, "kept");
        File.WriteAllText(unstamped, "kept");
        File.WriteAllText(stale, "old");
        File.Delete(missing);
        // A download time earlier than the owner's stamp makes a file stale; an unstamped file is kept while it exists.
        m_Rig.Preferences.SetString(new Uri(route.routepois[0].image.url).AbsoluteUri, new DateTime(2000, 1, 1).ToString(CultureInfo.CurrentCulture));

        var confirmed = new List<long>();
        Assert.Equal((true, false), Details(route, metaOnly: false, confirmed));

        Assert.Equal("kept", File.ReadAllText(fresh));
        Assert.Equal("kept", File.ReadAllText(unstamped));
        Assert.Equal("file:poi1000", File.ReadAllText(stale));
        Assert.Equal("file:stone", File.ReadAllText(missing));
        // Only the two files to be fetched count: "file:poi1000" has 12 characters and
        // "file:stone" has 10, so one question about 22 bytes is expected.
        Assert.Equal("file:poi1000".Length + "file:stone".Length, Assert.Single(confirmed));
    }

    [Fact]
    public void Without_a_size_confirmation_every_file_is_fetched_again()
    {
        var route = Route(100);
        Details(route, metaOnly: false);
        var file = FileOf("files/images/poi1001.png");
        // The same change that survives in the test above is overwritten here, the only difference
        // being that no verify callback is passed.
        File.WriteAllText(file, "kept");

        Details(route, metaOnly: false);

        Assert.Equal("file:poi1001", File.ReadAllText(file));
    }

    [Fact]
    public void isCached_rebuilds_a_bare_route_from_the_stored_answers()
    {
        var route = Route(100);
        Details(route, metaOnly: false);
        // Has no POIs, navigation points or coordinates, only the id and the route_file. Whatever
        // the assertions find below was filled in by isCached, so that check also writes to the
        // route it is given.
        var bare = new RouteObject { id = 100, route = new RouteDetails { route_file = route.route.route_file } };

        Assert.True(bare.isCached(Cache));
        Assert.Equal(["Markt", "Kerk"], bare.routepois.Select(p => p.name));
        Assert.Equal(2, bare.navigation_points.Count);
        Assert.Equal(3, bare.route.routeCoordinates.Count);
        Assert.NotNull(bare.routepois[0].visualAsset);
    }

    [Fact]
    public void A_missing_ar_answer_or_file_makes_the_route_not_cached()
    {
        var route = Route(100);
        Details(route, metaOnly: false);

        File.Delete(FileOf("files/textures/stone.png"));
        Assert.False(route.isCached(Cache));

        // Fetches the texture again, so that the second negative result can only come from the AR
        // answer deleted next.
        Details(route, metaOnly: false);
        Assert.True(route.isCached(Cache));
        // Removes the stored answer for POI 1000 while every media file stays on disk.
        m_Rig.Preferences.DeleteKey(m_Rig.Root.onlineProvider.Urls.ArForPoi(1000));
        Assert.False(route.isCached(Cache));
        Assert.Contains("AR for poi not found..", m_Rig.Log);
    }

    [Fact]
    public void An_image_changed_on_the_service_after_its_download_is_not_cached()
    {
        var route = Route(100);
        Details(route, metaOnly: false);
        var image = route.routepois[0].image;
        // Backdates the download stamp, kept here under the local file location, to before the
        // image's change on the service. The file itself is untouched, so its presence alone is
        // not enough for isCached.
        m_Rig.Preferences.SetString(image.getFileLocation(Cache)!, new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Local).ToString(CultureInfo.CurrentCulture));

        Assert.False(image.isCached(Cache));
        Assert.False(route.isCached(Cache));
    }

    [Fact]
    public void Delete_removes_the_files_but_keeps_the_stored_answers()
    {
        var route = Route(100);
        Details(route, metaOnly: false);
        var poisUrl = m_Rig.Root.onlineProvider.Urls.PoisForRoute(100);
        // Read before the delete so that the last assertion compares with the real answer and not
        // just with a non-empty text.
        var stored = m_Rig.Preferences.GetString(poisUrl);
        var deleted = false;

        m_Rig.Root.tovoManager.deleteRouteDependencies(route, () => deleted = true);

        // No frame is stepped between the call and this check, so deleteRouteDependencies has to
        // report before it returns.
        Assert.True(deleted);
        Assert.False(File.Exists(FileOf("files/images/poi1000.png")));
        Assert.False(File.Exists(FileOf("files/textures/stone.png")));
        Assert.False(route.isCached(Cache));
        // The records in memory outlive the files as well; only the media are gone.
        Assert.Equal(2, route.routepois.Count);
        Assert.Equal(stored, m_Rig.Preferences.GetString(poisUrl));
    }

    [Fact]
    public void Offline_the_details_are_the_cache_check_and_never_aborted()
    {
        var route = Route(100);
        var offline = m_Rig.Root.offlineProvider;
        // Nothing has been downloaded into this rig's new directory yet, so the offline provider
        // reports failure, but not an abort.
        Assert.Equal((false, false), Details(route, metaOnly: false, provider: offline));

        Details(route, metaOnly: false);
        // A bare route shows that the offline call also rebuilds the records from the stored
        // answers, as isCached does.
        var bare = new RouteObject { id = 100, route = new RouteDetails { route_file = route.route.route_file } };
        Assert.Equal((true, false), Details(bare, metaOnly: false, provider: offline));
        Assert.Equal(2, bare.routepois.Count);
    }

    [Fact]
    public void getImages_without_any_image_reports_at_once_and_asks_nothing()
    {
        (bool, bool)? reported = null;
        var routine = m_Rig.Root.onlineProvider.getImages(new TovoApp(), (ok, aborted) => reported = (ok, aborted), null);
        // Advanced once by hand instead of through Run: the report must come before the routine
        // first waits, and no web request may be running afterwards.
        routine.MoveNext();
        Assert.Equal((true, false), reported);
        Assert.Equal(0, m_Rig.Web.runningCount);
    }

    [Fact]
    public void A_signed_in_users_routes_are_stored_under_the_manager_key_too()
    {
        var user = new User { userid = 1 };
        Run(m_Rig.Root.onlineProvider.getRoutesForUser(user, (_, _) => { }));
        var key = m_Rig.Root.onlineProvider.Urls.UserRoutesKey(1);
        Assert.Equal(m_Rig.Preferences.GetString(m_Rig.Root.onlineProvider.Urls.RoutesForUser(1)), m_Rig.Preferences.GetString(key));

        m_Rig.SetNetwork(NetworkReachability.NotReachable);
        // A fresh user without routes, so the ids compared below can only come from what the
        // online call stored.
        var offlineUser = new User { userid = 1 };
        Run(m_Rig.Root.offlineProvider.getRoutesForUser(offlineUser, (_, _) => { }));
        Assert.Equal(user.routes.Select(r => r.id), offlineUser.routes.Select(r => r.id));
    }

    [Fact]
    public void The_size_question_counts_every_entry_of_the_batch()
    {
        var route = Route(100);
        var confirmed = new List<long>();

        Assert.Equal((true, false), Details(route, metaOnly: false, confirmed));

        var files = RouteMedia.FilesOf(route, Cache);
        // The same number of files that the full download test lists: two POI images, an AR image,
        // a sound and a texture.
        Assert.Equal(5, files.Count);
        // With an empty cache every file is still to be fetched, so the confirmed size must equal
        // the sum of the lengths now on disk.
        Assert.Equal(files.Sum(f => new FileInfo(f.localFile).Length), Assert.Single(confirmed));
    }

    [Fact]
    public void A_routes_navigation_points_are_replaced_not_appended_when_its_details_are_loaded_again()
    {
        var route = Route(100);
        Details(route, metaOnly: true);
        Details(route, metaOnly: false);
        Details(route, metaOnly: false);

        // Three loads that appended would give 1, 2, 1, 2, 1, 2. The list is checked again after
        // isCached, because that call rebuilds the records too.
        Assert.Equal([1, 2], route.navigation_points.Select(n => n.id));
        Assert.Equal(["Markt", "Kerk"], route.routepois.Select(p => p.name));
        Assert.True(route.isCached(Cache));
        Assert.Equal([1, 2], route.navigation_points.Select(n => n.id));
    }

    [Fact]
    public void Retailer_and_discount_images_are_part_of_the_offline_image_set()
    {
        var offline = m_Rig.Root.offlineProvider;
        // Runs the whole offline image check anew on each call. The result stays null if nothing
        // is reported, and null fails both Assert.True and Assert.False.
        bool? Images()
        {
            bool? ok = null;
            Run(offline.getImages(App, (done, _) => ok = done, null));
            return ok;
        }
        Assert.True(Images());

        foreach (var image in new[] { "files/images/korting.png", "files/images/bakker.png" })
        {
            var file = FileOf(image);
            var kept = File.ReadAllBytes(file);
            File.Delete(file);
            Assert.False(Images());
            // Puts the file back before the next round, so that each negative result is caused by
            // exactly one missing image.
            File.WriteAllBytes(file, kept);
        }
        Assert.True(Images());
    }
}
