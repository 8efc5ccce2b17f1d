/*
 * Guards the content of the demo pack in the repository, where the other tests mostly use the
 * fixture pack. The first test loads the pack and checks its basic values. The second starts a
 * host on it and follows a chain of requests in which answers supply parts of later addresses: the
 * app by bundle id, then its projects, then the files in its bucket.
 */
using System.Net;
using System.Text;
using CityWalk.RouteService.Content;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Demo;

/// <summary>
/// The committed demo pack keeps the values the app relies on: its default application identifier,
/// the scanner project, the bucket manifest and a demo account.
/// </summary>
public sealed class DemoPackTests
{
    /// <summary>
    /// The same identifier is used as bundle id, as scene name and as the name of the scanner's
    /// bundle file, so the pack must agree on it in all three places.
    /// </summary>
    private const string AppIdentifier = "nl.citywalk.app";

    private static string DemoPack => Path.Combine(RepositoryRoot, "content", "demo");

    [Fact]
    public void The_demo_pack_loads_and_its_first_app_is_the_apps_default_identifier()
    {
        var pack = ContentPack.Load(DemoPack);
        // The position matters here: this app must be the first in the pack, not merely present.
        Assert.Equal(AppIdentifier, pack.BundleIds[0]);
        Assert.Equal("nl", pack.DefaultLocale);
        Assert.Contains("en", pack.Locales);
        Assert.Contains("de", pack.Locales);
        Assert.NotEmpty(pack.Accounts);
        Assert.NotNull(pack.MapLayersPath);
    }

    [Fact]
    public async Task The_demo_services_answer_the_app_the_scanner_project_and_its_manifest()
    {
        await using var host = await Start(Options(DemoPack));
        using var client = Client();

        var (appStatus, holder) = await GetJson(client, Route(host, $"appid?access_token={Token}&bundle_id={AppIdentifier}&locale=nl"));
        Assert.Equal(200, appStatus);
        Assert.Equal(AppIdentifier, holder.GetProperty("app").GetProperty("bundle_id").GetString());

        // The project service takes the identifier as Base64 in the path, so the plain text can't
        // be used here as it is in the bundle_id query above.
        var encoded = Convert.ToBase64String(Encoding.ASCII.GetBytes(AppIdentifier));
        var (status, app) = await GetJson(client, new Uri($"{host.ProjectServiceUrl}/apps/{encoded}?app_version=1&access_token={ProjectToken}"));
        Assert.Equal(200, status);
        var appId = app.GetProperty("id").GetInt32();
        // The project list is asked for with the id just received, so the test doesn't depend on a
        // particular number in the pack.
        var (_, list) = await GetJson(client, new Uri($"{host.ProjectServiceUrl}/projects/{appId}/1?access_token={ProjectToken}"));
        Assert.Contains(list.GetProperty("projects").EnumerateArray(), p => p.GetProperty("scene_name").GetString() == AppIdentifier);

        var bucket = app.GetProperty("bucketname").GetString();
        var folder = app.GetProperty("content").GetProperty("folder").GetString();
        // The bucket name is the host part of the address. Nothing is put between folder and
        // "Android", so a folder value that isn't empty must end with its own slash.
        using var manifest = await client.GetAsync($"http://{bucket}/{folder}Android/Android");
        Assert.Equal(HttpStatusCode.OK, manifest.StatusCode);
        using var scanner = await client.GetAsync($"http://{bucket}/{folder}Android/{AppIdentifier}");
        Assert.Equal(HttpStatusCode.OK, scanner.StatusCode);
    }
}
