/*
 * Checks which media files start-up and a route download leave on disk, and when a route counts as
 * cached. The launches run against a PackService whose TestPack is altered per test, and the
 * results are read from the content cache's local files. Route downloads run as coroutines on the
 * manager, with Wrap raising a flag at their end. One test puts a proxy between app and service,
 * to pass on an answer the pack itself cannot give.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using CityWalk.App.Tests.Startup.Support;

namespace CityWalk.App.Tests.Startup;

/// <summary>
/// What start-up and a route download leave on the phone when the service's content changes
/// between launches, and the zoom a route takes from its theme.
/// </summary>
public class StartupMediaTests
{
    private static string Text(string path) => File.ReadAllText(path);

    [Fact]
    public async Task Start_up_images_are_fetched_again_when_they_changed_and_not_otherwise()
    {
        // ToLocalFile works from the full URL, port included. One fixed port for both launches
        // keeps the URLs equal, so the second launch meets the files of the first.
        var port = PackService.FreePort();
        var phone = PackService.TempDirectory("phone");
        try
        {
            string routeImage, retailerImage;
            // The block disposes the rig and then the service, which frees the port and the
            // directory for the second launch.
            await using (var first = await PackService.StartAsync(new TestPack(), o => o.Port = port))
            {
                using var rig = new StartupRig(first.ApiUrl, phone);
                rig.UntilLoaded();
                routeImage = rig.Root.contentCache.ToLocalFile(first.Host.BaseUrl + "files/images/route100.png");
                retailerImage = rig.Root.contentCache.ToLocalFile(first.Host.BaseUrl + "files/images/bakker.png");
            }
            Assert.Equal("file:route100", Text(routeImage));

            // The next launch finds new bytes for both; only the route image says it changed since.
            var changed = new TestPack();
            changed.Files["images/route100.png"] = "file:route100 v2"u8.ToArray();
            changed.Files["images/bakker.png"] = "file:bakker v2"u8.ToArray();
            // An hour ahead of now is certain to be later than the first download, however fast
            // the test runs. The bakery image gets new bytes but no new date.
            changed.Routes["100"]!["image"]!["updated_at"] = DateTime.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
            await using (var second = await PackService.StartAsync(changed, o => o.Port = port))
            {
                using var rig = new StartupRig(second.ApiUrl, phone);
                rig.UntilLoaded();
            }

            // The date decides, not the content: the dated image is replaced, and the other keeps
            // its old bytes although the service now has new ones.
            Assert.Equal("file:route100 v2", Text(routeImage));
            Assert.Equal("file:bakker", Text(retailerImage));
        }
        finally
        {
            Directory.Delete(phone, recursive: true);
        }
    }

    [Fact]
    public async Task A_routes_own_zoom_wins_over_its_themes()
    {
        var pack = new TestPack();
        pack.Routes["101"]!["route"]!["min_zoom"] = 17;
        await using var service = await PackService.StartAsync(pack);
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());
        rig.UntilLoaded();

        var route = rig.Container.getAllRoutes().Single(r => r.id == 101).route;

        // The minimum of 17 is the route's own, in place of the theme's 15. The maximum of 18 and
        // the northern bound still come from the theme, so one own value does not stop the others
        // from being filled in.
        Assert.Equal((17, 18), (route.min_zoom, route.max_zoom));
        Assert.Equal(51.958f, route.north_bound);
    }

    [Fact]
    public async Task Tutorials_count_toward_a_route_being_cached()
    {
        var pack = new TestPack();
        // The file has to exist in the pack too, otherwise the tutorial's image could not be
        // downloaded.
        pack.Files["images/route-tutorial.png"] = "file:route-tutorial"u8.ToArray();
        pack.Routes["100"]!["tutorials"] = JsonNode.Parse("""[ { "text": "Volg de pijl", "image": "files/images/route-tutorial.png" } ]""");
        await using var service = await PackService.StartAsync(pack);
        using var rig = new StartupRig(service.ApiUrl, service.NewDataDirectory());
        rig.UntilLoaded();
        var route = rig.Container.getAllRoutes().Single(r => r.id == 100);
        var cache = rig.Root.contentCache;

        var done = false;
        (bool ok, bool aborted) reported = default;
        // The callback delivers the result, while done marks the end of the whole routine; waiting
        // for done covers both.
        rig.Root.tovoManager.StartCoroutine(Wrap(rig.Root.onlineProvider.getDetailsForRoute(rig.Container.serverApp, route,
            (ok, aborted) => reported = (ok, aborted), false, null, null, null), () => done = true));
        rig.Until(() => done);

        Assert.Equal((true, false), reported);
        var tutorial = cache.ToLocalFile(service.Host.BaseUrl + "files/images/route-tutorial.png");
        Assert.Equal("file:route-tutorial", Text(tutorial));
        Assert.True(route.isCached(cache));
        // Deleting this one file is enough to turn isCached to false, so the check looks at the
        // disk and includes tutorials.
        File.Delete(tutorial);
        Assert.False(route.isCached(cache));
    }

    /// <summary>
    /// A manifest hash that passes the check, so that in the relative-model case the URL is the
    /// only thing wrong.
    /// </summary>
    private const string ModelHash = "27adea9ecebda3a4c70faf830b0929f6";

    /// <summary>
    /// The first value picks the change made to the pack below, the second is the start of the log
    /// line it must cause.
    /// </summary>
    [Theory]
    [InlineData("refused-image", "Refused to download 'http://127.0.0.1:9/media/..%2f..%2fpoi1001.png'")]
    [InlineData("relative-model", "Refused to download 'bundles/android/model': the AR model of POI 1000 is not at an absolute http(s) URL")]
    [InlineData("model-without-hash", "Refused to download 'http://127.0.0.1:9/bundles/model': the AR model of POI 1000 has no usable manifest hash: 'none'")]
    public async Task A_media_url_or_ar_model_that_cannot_be_fetched_fails_the_route_download_with_a_log_line(string breakage, string logged)
    {
        var pack = new TestPack();
        var asset = pack.Ar["1000"]!["visual_asset"]![0]!;
        switch (breakage)
        {
            case "refused-image":
                // The encoded slashes would turn into a path leading out of the media folder once
                // decoded; the download is refused by its URL.
                pack.RoutePois["1001"]!["image"]!["url"] = "http://127.0.0.1:9/media/..%2f..%2fpoi1001.png";
                break;
            case "relative-model":
                // The pack makes every reference absolute; the proxy below answers the relative one.
                MakeModel(asset, "http://127.0.0.1:9/relative-model", ModelHash);
                break;
            case "model-without-hash":
                // The URL is absolute here, so the refusal can come only from the manifest value
                // "none".
                MakeModel(asset, "http://127.0.0.1:9/bundles/model", "none");
                break;
        }
        await using var service = await PackService.StartAsync(pack);
        await using var proxy = await CityWalk.App.Tests.Check.HostileProxy.StartAsync(service.Host.BaseUrl);
        using var upstream = new HttpClient();
        // Returning false leaves the request to the proxy's normal handling; true says that the
        // answer has been written here.
        proxy.hostile = async context =>
        {
            if (context.Request.Path != "/v2/getar")
            {
                return false;
            }
            // Fetches the real answer with the same query and swaps the marker URL for a relative
            // one, so that everything else in it stays genuine.
            var answer = await upstream.GetStringAsync(new Uri(service.Host.BaseUrl, "v2/getar" + context.Request.QueryString));
            await context.Response.WriteAsync(answer.Replace("http://127.0.0.1:9/relative-model", "bundles/android/model"));
            return true;
        };
        using var rig = new StartupRig(proxy.ApiUrl, service.NewDataDirectory());
        // Start-up still completes: the broken reference matters first when the route's details
        // are downloaded.
        rig.UntilLoaded();
        var route = rig.Container.getAllRoutes().Single(r => r.id == 100);

        var done = false;
        (bool ok, bool aborted) reported = default;
        rig.Root.tovoManager.StartCoroutine(Wrap(rig.Root.onlineProvider.getDetailsForRoute(rig.Container.serverApp, route,
            (ok, aborted) => reported = (ok, aborted), false, null, null, null), () => done = true));
        rig.Until(() => done);

        // The download reports failure, but not as aborted, so callers can tell a refusal from a
        // cancelled download.
        Assert.Equal((false, false), reported);
        Assert.Contains(rig.Log, line => line.StartsWith(logged, StringComparison.Ordinal));
        Assert.False(route.isCached(rig.Root.contentCache));
    }

    private static void MakeModel(JsonNode asset, string url, string manifest)
    {
        // Both platforms get the same values, so the case does not depend on which of them the rig
        // plays.
        asset["visual_asset_type"] = "3d_model";
        foreach (var platform in new[] { "android", "ios" })
        {
            asset[$"unity_{platform}_content"] = url;
            asset[$"unity_{platform}_manifest"] = manifest;
        }
    }

    private static IEnumerator Wrap(IEnumerator routine, Action finished)
    {
        // Yielding the inner routine makes the engine finish it before the next line runs, so
        // finished is called after its last step.
        yield return routine;
        finished();
    }
}
