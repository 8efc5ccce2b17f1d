/*
 * Starts the program as a separate process in an empty folder and judges it by its output, exit
 * code and the files it leaves. Each test case gets its own temp root, with the phone's data and
 * the services' data in separate subfolders. The signal tests wait for a line that shows the
 * program is up before they send the signal. A store counts as closed when its "-wal" file is
 * gone, since SQLite removes that file when the last connection closes cleanly.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using CityWalk.TestSupport;

namespace CityWalk.EndToEnd.Tests;

/// <summary>The program as a user starts it: from any folder, stopped with Ctrl+C or SIGTERM.</summary>
public sealed class CommandProcessTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cw-process-").FullName;

    private string Phone => Path.Combine(m_Root, "phone");

    private string Services => Path.Combine(m_Root, "services");

    /// <summary>An empty folder to start in, far from the repository and its content pack.</summary>
    private string Elsewhere => Directory.CreateDirectory(Path.Combine(m_Root, "elsewhere")).FullName;

    /// <summary>
    /// Runs after the test method, whose using declaration has by then disposed the process working
    /// in these folders.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Theory]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGTERM)]
    public async Task Serve_runs_from_any_folder_answers_an_index_on_its_bases_and_stops_cleanly_on_a_signal(PosixSignal signal)
    {
        // Port 0 lets the system choose free ports, so the addresses have to be read from the
        // printed lines.
        using var serve = CitywalkProcess.Start(Elsewhere, null, "serve", "--port", "0", "--data", Services);
        var content = await serve.WaitForLineAsync(l => l.StartsWith("content: ", StringComparison.Ordinal), "the content line");
        var routeLine = await serve.WaitForLineAsync(l => l.StartsWith("route service: ", StringComparison.Ordinal), "the route service line");
        var projectLine = await serve.WaitForLineAsync(l => l.StartsWith("project service: ", StringComparison.Ordinal), "the project service line");

        // The content is expected beside the binaries although the process starts elsewhere, so a
        // lookup relative to the current folder would fail here.
        Assert.StartsWith(Path.Combine(AppContext.BaseDirectory, "content", "demo"), content["content: ".Length..]);
        Assert.Matches(@"^project service: http://127\.0\.0\.1:\d+/api token=\S+$", projectLine);
        using var http = new HttpClient();
        // Splitting "route service: URL" at spaces gives "route", "service:" and the URL at index
        // 2. In the project line the token follows as a further part and is left out.
        foreach (var (url, expected) in new[] { (routeLine.Split(' ')[2], "/v2/appid"), (projectLine.Split(' ')[2], "/api/apps/") })
        {
            using var answer = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            var index = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
            Assert.Contains(index.GetProperty("endpoints").EnumerateArray(), e => e.GetString()!.StartsWith(expected, StringComparison.Ordinal));
        }

        serve.Signal(signal);

        Assert.Equal(0, await serve.WaitForExitAsync());
        Assert.Contains("services stopped", serve.Output);
        // Checked before the "-wal" file, because that would also be missing if the database had
        // never been opened.
        Assert.True(File.Exists(Path.Combine(Services, "accounts.db")));
        Assert.False(File.Exists(Path.Combine(Services, "accounts.db-wal")), "the accounts database was left open");
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGTERM)]
    public async Task A_headless_run_stops_on_a_signal_with_its_stores_closed(PosixSignal signal)
    {
        // The double underscore is how .NET configuration writes a section separator in an
        // environment variable. The invariant culture keeps the port number in plain digits.
        var environment = new Dictionary<string, string>
        {
            ["CITYWALK_RouteService__DataDirectory"] = Services,
            ["CITYWALK_App__ServicePort"] = HeadlessApp.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // The frame count only has to outlast the test: even at 1000 frames a second, 100000000
        // frames take more than 27 hours, so the signal is what ends the run.
        using var run = CitywalkProcess.Start(Elsewhere, environment, "--headless", "--frames", "100000000", "--data-dir", Phone);
        await run.WaitForLineAsync(l => l.Contains("CityWalk: app ", StringComparison.Ordinal), "the start-up line");

        run.Signal(signal);

        // The error output serves as the assertion message, so a wrong exit code shows what the
        // process reported.
        Assert.True(await run.WaitForExitAsync() == 0, run.Errors);
        // The enum value prints as its name, so the expected line begins with "SIGINT: " or
        // "SIGTERM: ".
        Assert.Contains(run.Output, l => l.StartsWith($"{signal}: stopping after frame ", StringComparison.Ordinal));
        Assert.Contains(run.Output, l => l.StartsWith("headless: ", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Phone, "preferences.sqlite")));
        Assert.False(File.Exists(Path.Combine(Phone, "preferences.sqlite-wal")), "the preferences were left open");
    }

    [Fact]
    public async Task A_headless_run_to_the_map_ends_with_every_store_of_the_phone_closed()
    {
        var environment = new Dictionary<string, string>
        {
            ["CITYWALK_RouteService__DataDirectory"] = Services,
            ["CITYWALK_App__ServicePort"] = HeadlessApp.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // No signal here: --until-map makes the run end by itself, which tests the ordinary way
        // out.
        using var run = CitywalkProcess.Start(Elsewhere, environment, "--headless", "--until-map", "--data-dir", Phone);

        Assert.True(await run.WaitForExitAsync() == 0, run.Errors);
        Assert.Contains(run.Output, l => l.StartsWith("map shown after ", StringComparison.Ordinal));
        // The map's tile cache is a store of its own, opened by the map scene.
        Assert.NotEmpty(Directory.EnumerateFiles(Phone, "*.mbtiles", SearchOption.AllDirectories));
        // Searches the whole phone folder, so a store added later is covered without a change
        // here.
        Assert.Empty(Directory.EnumerateFiles(Phone, "*-wal", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("serve", "--help")]
    [InlineData("--headless", "--help")]
    [InlineData("check", "-h")]
    public async Task Help_prints_the_usage_and_starts_nothing(params string[] args)
    {
        using var run = CitywalkProcess.Start(Elsewhere, null, args);
        Assert.Equal(0, await run.WaitForExitAsync());
        // The first argument picks the usage text: "serve" expects a first line beginning "usage:
        // citywalk serve".
        Assert.StartsWith("usage: citywalk " + args[0], run.Output[0]);
        Assert.DoesNotContain(run.Output, l => l.StartsWith("route service", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_unknown_switch_is_refused_with_one_line_and_exit_2()
    {
        using var run = CitywalkProcess.Start(Elsewhere, null, "serve", "--prot", "80");
        Assert.Equal(2, await run.WaitForExitAsync());
        // The whole error output is compared, so a second line or a stack trace would fail the
        // test.
        Assert.Equal("citywalk: unknown switch '--prot' (see 'citywalk serve --help')", run.Errors.TrimEnd());
        Assert.Empty(run.Output);
    }
}
