/*
 * Runs the check command in-process against a local service that first answers badly and then
 * well. Two tests put a HostileProxy in front of the service and set its `hostile` delegate, which
 * returns true when it has written the answer itself and false to leave the request alone; the
 * other two change the service's files or fault rules. Each test runs Check twice on one phone
 * folder, so whatever the bad run stored must not spoil the second. The cause has to be taken away
 * between the two runs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Commands;
using CityWalk.Engine.Application;
using Microsoft.AspNetCore.Http;

namespace CityWalk.App.Tests.Check;

/// <summary>
/// Hostile answers served to `citywalk check` through a loopback proxy in front of a test pack:
/// each run ends within the (small) limits set here, reports the problem and exits 1, and a clean
/// rerun on the same phone folder finds nothing wrong.
/// </summary>
public sealed class HostileAnswerTests
{
    /// <summary>
    /// Every Check in this class runs with these values. The byte limit appears again in the
    /// message expected for "huge", so the two must change together.
    /// </summary>
    private static readonly AppSettings s_Limits = AppSettings.FromValues(
    [
        // Small, but not so small that a busy machine's ordinary answers miss them.
        new("Network:AnswerTimeoutSeconds", "4"), new("Network:FileTimeoutSeconds", "4"), new("Network:BundleTimeoutSeconds", "4"),
        new("Network:MaxAnswerBytes", "1048576"),
    ]);

    // Far below the default answer timeout (60 s) a stalled answer would wait for.
    private static readonly TimeSpan s_WellWithinTheLimits = TimeSpan.FromSeconds(30);

    private const string PoisOfRoute100 = "poisforroute?access_token=***&route_id=100";

    /// <summary>
    /// Each row gives the name of a case in Serve, the problem's kind, a part of its subject and a
    /// part of its message. An answer that arrives whole but cannot be read is an "answer" problem;
    /// one that is too large or never ends is a "request" problem.
    /// </summary>
    public static TheoryData<string, string, string, string> HostileAnswers => new()
    {
        { "not JSON", "answer", PoisOfRoute100, "the app could not read the answer: Not JSON" },
        { "truncated", "answer", PoisOfRoute100, "Not JSON" },
        { "wrong types", "answer", PoisOfRoute100, "the app could not read the answer" },
        { "null", "answer", PoisOfRoute100, "expected an object at the root" },
        { "deep nesting", "answer", PoisOfRoute100, "the app could not read the answer" },
        { "HTML with 200", "answer", PoisOfRoute100, "Not JSON" },
        { "huge", "request", PoisOfRoute100, "The answer is larger than the limit of 1048576 bytes" },
        { "stalled body", "request", PoisOfRoute100, "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public async Task A_hostile_answer_is_reported_within_the_limits_and_a_clean_rerun_is_complete(string hostile, string kind,
        string subject, string message)
    {
        await using var service = await PackService.StartAsync();
        await using var proxy = await HostileProxy.StartAsync(service.Host.BaseUrl);
        // Only the POIs of route 100 are replaced, and other requests pass through, which is why
        // exactly one problem with this subject is expected.
        proxy.hostile = context => context.Request.Path == "/v2/poisforroute" && context.Request.Query["route_id"] == "100"
            ? Serve(context, hostile)
            : Task.FromResult(false);
        var phone = service.NewDataDirectory();

        var clock = Stopwatch.StartNew();
        var (exit, report, text) = Check(proxy.ApiUrl, phone);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, s_WellWithinTheLimits);

        Assert.True(exit == 1, text);
        // Counts first instead of relying on Single below, because this way a failure prints the
        // whole report.
        Assert.True(Problems(report, kind).Count(p => p.subject.Contains(subject)) == 1, text);
        var problem = Problems(report, kind).Single(p => p.subject.Contains(subject));
        Assert.Contains(message, problem.message);
        Assert.DoesNotContain(AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, text);

        // With no delegate the proxy serves the real answers. The phone folder is the same one, so
        // a bad answer kept from the first run would show up here.
        proxy.hostile = null;
        var (again, _, cleanText) = Check(proxy.ApiUrl, phone);
        Assert.True(again == 0, cleanText);
    }

    [Fact]
    public async Task Thousands_of_languages_on_two_files_make_one_request_per_file_and_the_unreadable_one_is_reported_once()
    {
        await using var service = await PackService.StartAsync();
        await using var proxy = await HostileProxy.StartAsync(service.Host.BaseUrl);
        // The delegate captures this variable, so setting it to false later changes the answers
        // without installing a new delegate.
        var enHostile = true;
        proxy.hostile = async context =>
        {
            if (context.Request.Path == "/v2/appid")
            {
                await context.Response.WriteAsync(await ManyLanguages(service, proxy, context.Request.QueryString.Value!));
                return true;
            }
            // Serve runs only when both conditions before it hold, and its true then tells the
            // proxy that the answer is written. Otherwise the result is false.
            return enHostile && context.Request.Path == "/translations/1/en.json" && await Serve(context, "not JSON");
        };
        var phone = service.NewDataDirectory();

        var (exit, report, text) = Check(proxy.ApiUrl, phone);

        Assert.True(exit == 1, text);
        Assert.True(3000 == report.GetProperty("app").GetProperty("languages").GetArrayLength(), text);
        // The requests are counted before the rerun, whose own requests could add to them. Without
        // sharing by URL the 3000 languages would ask for each file 1500 times.
        Assert.Equal(1, proxy.RequestsFor("/translations/1/nl.json"));
        Assert.Equal(1, proxy.RequestsFor("/translations/1/en.json"));
        Assert.True(Problems(report, "answer").Count(p => p.subject.EndsWith("/translations/1/en.json", StringComparison.Ordinal)) == 1, text);

        enHostile = false;
        var (again, _, cleanText) = Check(proxy.ApiUrl, phone);
        Assert.True(again == 0, cleanText);
    }

    [Fact]
    public async Task An_HTML_page_saved_as_a_picture_is_a_file_problem_until_the_service_sends_the_picture()
    {
        var pack = new TestPack();
        // The page is put in the pack before the start, so the service sends it with success under
        // a picture's name, and only the content shows that it is wrong.
        pack.Files["images/poi1000.png"] = "<!DOCTYPE html>\n<html><body><h1>502 Bad Gateway</h1></body></html>"u8.ToArray();
        await using var service = await PackService.StartAsync(pack);
        var phone = service.NewDataDirectory();

        var (exit, report, text) = Check(service.ApiUrl, phone, download: true);

        Assert.True(exit == 1, text);
        Assert.True(Problems(report, "file").Count(p => p.subject.EndsWith("files/images/poi1000.png", StringComparison.Ordinal)) == 1, text);
        var problem = Problems(report, "file").Single(p => p.subject.EndsWith("files/images/poi1000.png", StringComparison.Ordinal));
        Assert.Contains("an HTML page", problem.message);

        // The bytes now begin as a PNG does, which is enough for the check. The rerun passes only
        // if the page saved by the first run is replaced.
        File.WriteAllBytes(Path.Combine(service.PackDirectory, "files", "images", "poi1000.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0]);
        var (again, _, cleanText) = Check(service.ApiUrl, phone, download: true);
        Assert.True(again == 0, cleanText);
    }

    [Fact]
    public async Task A_stalled_file_ends_at_the_file_timeout_and_is_named()
    {
        await using var service = await PackService.StartAsync();
        // The delay of 600,000 ms is ten minutes against a file timeout of 4 seconds, so a run
        // that ends within 30 seconds was ended by the timeout.
        service.Host.Faults.Set(new CityWalk.RouteService.Faults.FaultRule { PathPrefix = "/files/images/poi1000.png", DelayMilliseconds = 600_000 });
        var phone = service.NewDataDirectory();

        var clock = Stopwatch.StartNew();
        var (exit, report, text) = Check(service.ApiUrl, phone, download: true);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, s_WellWithinTheLimits);

        Assert.True(exit == 1, text);
        Assert.True(Problems(report, "file").Count(p => p.subject.EndsWith("files/images/poi1000.png", StringComparison.Ordinal)
            && p.message.Contains(CityWalk.Engine.Net.WebRequestErrors.Timeout)) == 1, text);

        // Without this the rerun would wait for the same delay and time out again.
        service.Host.Faults.Clear();
        var (again, _, cleanText) = Check(service.ApiUrl, phone, download: true);
        Assert.True(again == 0, cleanText);
    }

    /// <summary>
    /// Runs the command with the small limits and --json. Output that is not JSON makes the parse
    /// throw, which fails the test. The text joins output and errors, so it serves both as failure
    /// message and for the search for a leaked token.
    /// </summary>
    private static (int exit, JsonElement report, string text) Check(string apiUrl, string phone, bool download = false)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        string[] args = download
            ? ["--api-url", apiUrl, "--json", "--phone", phone, "--download"]
            : ["--api-url", apiUrl, "--json", "--phone", phone];
        var exit = CheckCommand.Run(args, output, errors, s_Limits);
        return (exit, JsonDocument.Parse(output.ToString()).RootElement.Clone(), output.ToString() + errors);
    }

    private static IEnumerable<(string subject, string message)> Problems(JsonElement report, string kind) =>
        report.GetProperty("problems").EnumerateArray().Where(p => p.GetProperty("kind").GetString() == kind)
            .Select(p => (p.GetProperty("subject").GetString()!, p.GetProperty("message").GetString()!)).ToList();

    /// <summary>
    /// Writes the answer named by `hostile` and returns true, so that the proxy sends nothing more.
    /// A name without a case gives an empty answer.
    /// </summary>
    private static async Task<bool> Serve(HttpContext context, string hostile)
    {
        var response = context.Response;
        response.ContentType = "application/json";
        switch (hostile)
        {
            case "not JSON":
                await response.WriteAsync("this is not JSON at all");
                break;
            case "truncated":
                // Stops inside a string, as a connection cut halfway would leave it.
                await response.WriteAsync("""{"routepois": [{"id": 1000, "routepoi": {"id": 1000, "name": "Mar""");
                break;
            case "wrong types":
                // Valid JSON with the expected names, but a text as id and an object as latitude,
                // so parsing succeeds and reading the values must fail.
                await response.WriteAsync("""{"routepois": [{"id": "first", "routepoi": {"latitude": {"north": true}}}]}""");
                break;
            case "null":
                // A legal JSON document, so the expected complaint is about the root, not about
                // the syntax.
                await response.WriteAsync("null");
                break;
            case "deep nesting":
                // The 20,000 arrays are closed properly and take about 40 KB, far below the 1 MiB
                // limit, so it is the depth that is tested and not the size or the syntax.
                await response.WriteAsync("""{"routepois": """ + new string('[', 20_000) + new string(']', 20_000) + "}");
                break;
            case "HTML with 200":
                response.ContentType = "text/html";
                await response.WriteAsync("<!DOCTYPE html><html><body><h1>Down for maintenance</h1></body></html>");
                break;
            case "huge":
                // Endless, without a length: only the client's bound stops it.
                var chunk = Encoding.UTF8.GetBytes("""{"id": 1, "routepoi": {"name": "padding padding padding padding"}}, """);
                await response.WriteAsync("""{"routepois": [""");
                // Ends when the client hangs up, which it does on passing its byte limit.
                while (!context.RequestAborted.IsCancellationRequested)
                {
                    await response.Body.WriteAsync(chunk, context.RequestAborted);
                }
                break;
            case "stalled body":
                await response.WriteAsync("""{"routepois": [""");
                // The flush sends the headers and the first bytes, so the client is left waiting
                // inside the body and not for the answer to begin.
                await response.Body.FlushAsync();
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                break;
        }
        return true;
    }

    /// <summary>The pack's app record with 3000 languages that name only its two translation files, through the proxy.</summary>
    private static async Task<string> ManyLanguages(PackService service, HostileProxy proxy, string query)
    {
        // Asks the service directly with the query of the check's own request. Going through the
        // proxy would reach the delegate that called this method, which would call it again
        // without end.
        using var client = new HttpClient();
        var record = JsonNode.Parse(await client.GetStringAsync(service.ApiUrl + "appid" + query))!.AsObject();
        // Only the path is kept, because proxy.Url puts the proxy's address in front of it; the
        // files are then fetched where RequestsFor can count them.
        var files = record["app_languages"]!.AsArray().Select(l => new Uri((string)l!["json_url"]!).AbsolutePath).ToList();
        var languages = new JsonArray();
        for (var i = 0; i < 3000; i++)
        {
            // The remainder alternates the files: with two of them, languages 0, 2, 4 take the
            // first and 1, 3, 5 the second. Ids and locales differ throughout, so only the URL is
            // shared.
            languages.Add(new JsonObject
            {
                ["id"] = i + 1, ["name"] = $"Taal {i}", ["locale"] = $"x{i}", ["json_url"] = proxy.Url(files[i % files.Count]),
            });
        }
        record["app_languages"] = languages;
        return record.ToJsonString();
    }
}
