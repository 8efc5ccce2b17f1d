/*
 * Exercises the project service over HTTP: the app record, looked up by the Base64 form of its
 * identifier, and the project list with its version and debug filters. Tests that need a changed
 * pack or changed options start a host of their own; the others share the fixture's. Two tests
 * also download from the bucket, joining the bucketname of the app record with a folder or url as
 * the app would, so the records and the stored files are checked against each other.
 */
using System.Text;
using System.Text.Json;
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Projects;

/// <summary>The project service: app record by Base64 identifier and the project list.</summary>
public sealed class ProjectServiceTests(ServiceFixture services) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Uses the standard alphabet, so the result can hold plus, slash and equals signs, and callers
    /// put it into the path unescaped. "com.other.app" has 13 bytes and ends in two equals signs.
    /// </summary>
    private static string Base64(string identifier) => Convert.ToBase64String(Encoding.ASCII.GetBytes(identifier));

    /// <summary>
    /// The path must bring its own leading slash, because it is joined to ProjectServiceUrl as
    /// plain text.
    /// </summary>
    private Uri Api(string path) => new(services.Host.ProjectServiceUrl + path);

    [Fact]
    public async Task App_record_by_base64_identifier_names_a_reachable_bucket()
    {
        var (status, app) = await GetJson(services.Client, Api($"/apps/{Base64("nl.citywalk.app")}?app_version=1&access_token={ProjectToken}"));
        Assert.Equal(200, status);
        // Names are compared as a sequence, so a field that is added, missing, renamed or moved
        // fails the test.
        Assert.Equal(["id", "name", "bucketname", "infotext", "content", "projects"], app.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7, app.GetProperty("id").GetInt32());
        var content = app.GetProperty("content");
        Assert.Equal(["id", "versionnumber", "folder", "app_id", "created_at", "updated_at", "changelog"], content.EnumerateObject().Select(p => p.Name));

        // The app builds "http://" + bucketname + "/" + folder + platform + "/" + platform.
        var manifest = $"http://{app.GetProperty("bucketname").GetString()}/{content.GetProperty("folder").GetString()}Android/Android";
        // Nothing separates the folder from the platform name in this address, so the folder has
        // to end in its own slash. An error status makes the download throw.
        var bytes = await services.Client.GetByteArrayAsync(manifest);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(FixturePack, "bucket", "fixture-bucket", "releases", "1", "Android", "Android")), bytes);
    }

    [Fact]
    public async Task Project_list_filters_by_version_and_debug()
    {
        // Keeps the order of the answer, so the expected arrays pin the order of the projects too.
        async Task<int[]> Ids(string path)
        {
            var (status, json) = await GetJson(services.Client, Api(path));
            Assert.Equal(200, status);
            return json.GetProperty("projects").EnumerateArray().Select(p => p.GetProperty("id").GetInt32()).ToArray();
        }
        Assert.Equal(new[] { 70 }, await Ids($"/projects/7/1?access_token={ProjectToken}"));
        // Version 2 adds project 71 to what version 1 lists.
        Assert.Equal(new[] { 70, 71 }, await Ids($"/projects/7/2?access_token={ProjectToken}"));
        // Debug adds project 72 but not 71, so it does not lift the version filter. The flag must
        // work with a trailing semicolon as well as without.
        Assert.Equal(new[] { 70, 72 }, await Ids($"/projects/7/1?access_token={ProjectToken}&debug=true;"));
        Assert.Equal(new[] { 70, 72 }, await Ids($"/projects/7/1?access_token={ProjectToken}&debug=true"));
    }

    [Fact]
    public async Task Project_records_carry_expansion_files_whose_urls_lie_in_the_bucket()
    {
        // Both answers are needed: the list gives paths inside the bucket, and the app record
        // names the bucket.
        var (_, app) = await GetJson(services.Client, Api($"/apps/{Base64("nl.citywalk.app")}?app_version=1&access_token={ProjectToken}"));
        var (_, list) = await GetJson(services.Client, Api($"/projects/7/1?access_token={ProjectToken}"));
        var project = list.GetProperty("projects")[0];
        Assert.Equal(
            ["id", "name", "scene_name", "status", "highlighted", "info_text", "scan_text", "cache", "template_name", "template_id",
             "image_url", "database", "expansionfiles"],
            project.EnumerateObject().Select(p => p.Name));
        Assert.Equal("nl.citywalk.app", project.GetProperty("scene_name").GetString());
        var expansion = project.GetProperty("expansionfiles")[0];
        Assert.Equal(["name", "extension", "url", "filetype", "updated_at"], expansion.EnumerateObject().Select(p => p.Name));
        var url = $"http://{app.GetProperty("bucketname").GetString()}/{expansion.GetProperty("url").GetString()}";
        Assert.Equal(8000, (await services.Client.GetByteArrayAsync(url)).Length);
    }

    /// <summary>
    /// No token gives 401 and one that is not accepted gives 403, the route service's default
    /// included. With an accepted token, an unknown app or an identifier that is not Base64 gives
    /// 404, while a version or app id that is not a number gives 400.
    /// </summary>
    [Theory]
    [InlineData("/apps/{app}?app_version=1", 401)]
    [InlineData("/apps/{app}?app_version=1&access_token=" + RouteServiceOptions.DefaultAccessToken, 403)]
    [InlineData("/apps/{app}?app_version=1&access_token=7b99a469e38e544514426df6fad14384", 403)]
    [InlineData("/projects/7/1", 401)]
    [InlineData("/projects/7/1?access_token=nope", 403)]
    [InlineData("/apps/{other}?app_version=1&access_token=" + RouteServiceOptions.DefaultProjectAccessToken, 404)]
    [InlineData("/apps/%%%?app_version=1&access_token=" + RouteServiceOptions.DefaultProjectAccessToken, 404)]
    [InlineData("/apps/{app}?app_version=one&access_token=" + RouteServiceOptions.DefaultProjectAccessToken, 400)]
    [InlineData("/projects/8/1?access_token=" + RouteServiceOptions.DefaultProjectAccessToken, 404)]
    [InlineData("/projects/x/1?access_token=" + RouteServiceOptions.DefaultProjectAccessToken, 400)]
    public async Task Refusals_and_unknown_apps_are_http_errors_with_a_message(string path, int status)
    {
        // Attribute arguments must be constants, so the rows carry placeholders and the encoding
        // happens here.
        var url = path.Replace("{app}", Base64("nl.citywalk.app")).Replace("{other}", Base64("com.other.app"));
        var (actual, json) = await GetJson(services.Client, Api(url));
        Assert.Equal(status, actual);
        Assert.Equal(JsonValueKind.String, json.GetProperty("message").ValueKind);
    }

    [Fact]
    public async Task An_identifier_whose_base64_holds_slash_and_plus_is_found_from_the_raw_path()
    {
        // The test rewrites apps.json, so it works on a copy and leaves the pack of the other
        // tests alone.
        var pack = CopyOfFixturePack();
        try
        {
            // "??>" encodes to "Pz8+", "???" to "Pz8/": both characters that need care in a path.
            var apps = Path.Combine(pack, "project", "apps.json");
            var text = await File.ReadAllTextAsync(apps);
            // Just the key changes, so the record under it keeps id 7, which the last assertion
            // expects.
            await File.WriteAllTextAsync(apps, text.Replace("\"nl.citywalk.app\":", "\"??>???\":"));
            await using var host = await Start(Options(pack));
            using var client = Client();
            var encoded = Base64("??>???");
            // Guards the premise: with an identifier that encodes without these characters, the
            // lookup could pass and prove nothing.
            Assert.Contains('/', encoded);
            Assert.Contains('+', encoded);
            // The encoded text is sent unescaped and ends in a slash, which the service must read
            // as part of the identifier and not as a path separator.
            var (status, app) = await GetJson(client, new Uri($"{host.ProjectServiceUrl}/apps/{encoded}?app_version=1&access_token={ProjectToken}"));
            Assert.Equal(200, status);
            Assert.Equal(7, app.GetProperty("id").GetInt32());
        }
        finally
        {
            // Host and client are declared inside the try block, so both are disposed before the
            // folder goes.
            Directory.Delete(pack, recursive: true);
        }
    }

    [Fact]
    public async Task With_virtual_hosted_addressing_the_bucketname_is_a_host_of_its_own()
    {
        var options = Options();
        options.Storage.Addressing = "virtual-hosted";
        await using var host = await Start(options);
        using var client = Client();
        var (_, app) = await GetJson(client, new Uri($"{host.ProjectServiceUrl}/apps/{Base64("nl.citywalk.app")}?app_version=1&access_token={ProjectToken}"));
        var bucketHost = app.GetProperty("bucketname").GetString()!;
        // The bucket is now the first label of the host name and no longer part of the path, so
        // the request below leaves fixture-bucket out of its path and names it in the Host header.
        Assert.Equal($"fixture-bucket.localhost:{host.Port}", bucketHost);

        // Names under .localhost need not resolve everywhere, so connect to loopback and send the host.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(host.BaseUrl, "releases/1/Android/Android"));
        request.Headers.Host = bucketHost;
        using var response = await client.SendAsync(request);
        Assert.Equal(1200, (await response.Content.ReadAsByteArrayAsync()).Length);
    }
}
