/*
 * Gives tests a running service host and the plumbing around it: options that point at the fixture
 * pack, temporary directories, an HTTP client and JSON requests. A test takes Options, changes
 * what it needs, passes the result to Start and builds request addresses from the host with Route.
 * The class keeps no state, so the caller disposes the hosts and clients and deletes the
 * directories it gets.
 */
using System.Text.Json;

namespace CityWalk.RouteService.Tests.Support;

/// <summary>Starting the services on the fixture pack, and small request helpers.</summary>
public static class Services
{
    public const string DemoEmail = "demo@citywalk.example";
    public const string DemoPassword = "fixture-demo-password";
    public const string Token = RouteServiceOptions.DefaultAccessToken;
    public const string ProjectToken = RouteServiceOptions.DefaultProjectAccessToken;

    public static string FixturePack => Path.Combine(AppContext.BaseDirectory, "Fixtures", "pack");

    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test output folder; above the drive's root Parent is null, which
            // ends the loop and leads to the throw.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "CityWalk.slnx")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("the repository root (CityWalk.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    public static string TempDirectory(string prefix) => Directory.CreateTempSubdirectory($"rs-{prefix}-").FullName;

    /// <summary>
    /// A null content selects the fixture pack, whereas a null dataDirectory is handed on as null.
    /// </summary>
    public static RouteServiceOptions Options(string? content = null, string? dataDirectory = null) => new()
    {
        ContentDirectory = content ?? FixturePack,
        DataDirectory = dataDirectory,
        DemoPassword = DemoPassword,
        PasswordIterations = 100_000,
    };

    public static Task<RouteServiceHost> Start(RouteServiceOptions? options = null) =>
        RouteServiceHost.StartAsync(options ?? Options());

    public static HttpClient Client() => new() { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task<(int Status, JsonElement Json)> GetJson(HttpClient client, Uri url)
    {
        using var response = await client.GetAsync(url);
        var text = await response.Content.ReadAsStringAsync();
        // Parsing empty text would throw, so an empty body gives a default element with ValueKind
        // Undefined. Clone makes the element independent of its JsonDocument.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)response.StatusCode, json);
    }

    /// <summary>A route-service request: base URL + the query-string template text.</summary>
    public static Uri Route(RouteServiceHost host, string request) => new(host.RouteServiceUrl, request);

    /// <summary>Copies the fixture pack so a test can change it.</summary>
    public static string CopyOfFixturePack()
    {
        var target = TempDirectory("pack");
        foreach (var file in Directory.EnumerateFiles(FixturePack, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(FixturePack, file));
            // File.Copy does not create folders, so a nested file needs its parent made first.
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
        return target;
    }
}
