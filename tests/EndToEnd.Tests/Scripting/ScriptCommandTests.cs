/*
 * Runs the script command and checks its exit code, standard output, standard error and trace file
 * together. Most tests call ScriptCommand in-process through Run, which captures both writers; the
 * tests about signals and temporary folders start a real process, because they need its signal
 * handling and its own TMPDIR. Exit code 0 stands for a passed script, 1 for a script that failed
 * or was stopped, and 2 for input refused before the app starts. Scripts, traces and service data
 * go below one temporary folder per test.
 */
using System.Text.Json;
using CityWalk.Commands;
using CityWalk.RouteService;
using CityWalk.RouteService.Content;

namespace CityWalk.EndToEnd.Tests.Scripting;

/// <summary>`citywalk --headless --script FILE`: its switches, its verdict in the exit code and what it prints.</summary>
public sealed class ScriptCommandTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("cw-script-cmd-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>
    /// Returns the full path because the error messages begin with the script path as it was given,
    /// and the tests match on that.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(m_Dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Puts --headless in front of the arguments and keeps the two streams apart, since the tests
    /// check which of them a message goes to.
    /// </summary>
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        var code = ScriptCommand.Run(["--headless", .. args], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_passing_script_exits_0_and_writes_its_trace()
    {
        var trace = Path.Combine(m_Dir, "trace.jsonl");

        var (code, output, errors) = Run("--script", Path.Combine(ScriptRig.WalksDirectory, "startup-to-map.walk"), "--trace", trace);

        Assert.True(code == 0, output + errors);
        // Step lines go to standard output, while the summary below goes to standard error.
        Assert.Contains("line 5 passed at", output);
        Assert.Contains("startup-to-map.walk passed: 5 steps,", errors);
        // The trace ends with a line for the whole run, so the last line holds the result and not
        // a step.
        var last = JsonDocument.Parse(File.ReadLines(trace).Last()).RootElement;
        Assert.Equal("passed", last.GetProperty("result").GetString());
    }

    [Fact]
    public void A_failing_script_exits_1_naming_the_step_and_what_the_screen_showed()
    {
        var script = Write("fail.walk", "wait until scene ZoomableMap within 60 s\n\nexpect scene SplashScene\n");

        var (code, _, errors) = Run("--script", script);

        Assert.Equal(1, code);
        Assert.Contains($"{script}:3: expect scene SplashScene: expected the scene SplashScene, but saw the scene ZoomableMap", errors);
        Assert.Contains("the screen showed scene ZoomableMap (stack SplashScene > ZoomableMap), visible texts: ", errors);
        Assert.Contains("the app's log ends with:", errors);
    }

    [Fact]
    public void A_bad_script_exits_2_with_every_bad_line_before_the_app_starts()
    {
        var script = Write("bad.walk", "wait until scene ZoomableMap\ntap Download\nflyto 3\n");

        var (code, output, errors) = Run("--script", script);

        Assert.Equal(2, code);
        Assert.Contains($"{script}:2: tap: expected the text or name to tap in double quotes", errors);
        Assert.Contains($"{script}:3: unknown step flyto", errors);
        Assert.DoesNotContain("passed", output);
    }

    /// <summary>
    /// The first value is the expected message and the rest become the command's arguments. No test
    /// creates a.walk, so the cases naming it also show that a bad switch is reported ahead of an
    /// unreadable script.
    /// </summary>
    [Theory]
    [InlineData("--script needs a value", "--script")]
    [InlineData("unknown switch '--colour'", "--script", "a.walk", "--colour", "blue")]
    [InlineData("unknown switch '--until-map'", "--script", "a.walk", "--until-map")]
    [InlineData("--script needs a value (FILE)", "--trace", "t.jsonl")]
    [InlineData("--keep-open is for the window", "--script", "a.walk", "--keep-open")]
    [InlineData("--network is none, mobile or wifi", "--script", "a.walk", "--network", "3g")]
    public void Bad_switches_exit_2_with_one_line_pointing_to_the_help(string message, params string[] args)
    {
        var (code, _, errors) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.EndsWith("(see 'citywalk --script --help')", errors.TrimEnd());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--script", "--help")]
    [InlineData("--script", "-h")]
    public void The_help_lists_the_scripts_own_switches_and_the_apps(params string[] args)
    {
        // One switch from each group is enough to prove that both lists are printed: --trace
        // belongs to scripts and --api-url to the app.
        var (code, output, _) = Run(args);

        Assert.Equal(0, code);
        Assert.Contains("--trace FILE", output);
        Assert.Contains("--api-url URL", output);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_exits_2_before_the_app_starts()
    {
        // The folders no/such/folder do not exist, so the trace file cannot be created. Empty
        // output shows that no step was reported before the refusal.
        var (code, output, errors) = Run("--script", Path.Combine(ScriptRig.WalksDirectory, "startup-to-map.walk"),
            "--trace", Path.Combine(m_Dir, "no", "such", "folder", "trace.jsonl"));

        Assert.Equal(2, code);
        Assert.Contains("the trace cannot be written", errors);
        Assert.Empty(output);
    }

    [Fact]
    public void With_the_trace_on_standard_output_it_carries_only_json_lines()
    {
        var (code, output, errors) = Run("--script", Path.Combine(ScriptRig.WalksDirectory, "startup-to-map.walk"), "--trace", "-");

        Assert.True(code == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(6, lines.Length);
        Assert.All(lines, l => JsonDocument.Parse(l));
    }

    [Fact]
    public void A_missing_script_file_exits_2()
    {
        var (code, _, errors) = Run("--script", Path.Combine(m_Dir, "nowhere.walk"));

        Assert.Equal(2, code);
        Assert.Contains("the script cannot be read", errors);
    }

    /// <summary>The real program: Ctrl+C in the middle of a step ends the run on its own path, as a failed run, and removes the fresh phone.</summary>
    [Fact]
    public async Task Ctrl_C_stops_a_script_in_the_middle_of_a_step()
    {
        // The short first step gives a sign that the run is under way; the second is far too long
        // to end by itself before the signal arrives.
        var script = Write("long.walk", "wait 1 s\nwait 100000 s\n");
        // TMPDIR moves the process's temporary folder here, so what the run leaves behind can be
        // checked without looking at other programs' files.
        var tmp = Directory.CreateDirectory(Path.Combine(m_Dir, "tmp")).FullName;
        using var run = CityWalk.TestSupport.CitywalkProcess.Start(m_Dir, new Dictionary<string, string> { ["TMPDIR"] = tmp },
            "--headless", "--script", script);
        // Signalling before this line appears could hit the process while it is still starting, or
        // during step 1, and the message checked below names step 2.
        await run.WaitForLineAsync(l => l.StartsWith("line 1 passed", StringComparison.Ordinal), "the first step");

        run.Signal(System.Runtime.InteropServices.PosixSignal.SIGINT);

        Assert.Equal(1, await run.WaitForExitAsync());
        Assert.Contains($"{script}:2: wait 100000 s: the run was stopped before the step ended", run.Errors);
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
    }

    [Fact]
    public async Task A_run_removes_its_fresh_phone_and_sweeps_those_of_killed_runs()
    {
        var tmp = Directory.CreateDirectory(Path.Combine(m_Dir, "tmp")).FullName;
        // Imitates the phone of a killed run: the command's prefix, the id of a process that has
        // ended, and a suffix. The sweep has to recognise it as abandoned.
        var killed = Directory.CreateDirectory(Path.Combine(tmp, $"{ScriptCommand.TemporaryPrefix}{DeadProcessId()}-0123456789abcdef")).FullName;
        // This name does not have the form of a run's phone folder, so the sweep must leave it
        // alone.
        var other = Directory.CreateDirectory(Path.Combine(tmp, "citywalk-check-unrelated")).FullName;
        using var run = CityWalk.TestSupport.CitywalkProcess.Start(m_Dir, new Dictionary<string, string> { ["TMPDIR"] = tmp },
            "--headless", "--script", Path.Combine(ScriptRig.WalksDirectory, "startup-to-map.walk"));

        Assert.Equal(0, await run.WaitForExitAsync());
        // The single remaining entry proves two removals at once: the run's own phone and the
        // killed run's.
        Assert.Equal([other], Directory.GetFileSystemEntries(tmp));
        Assert.False(Directory.Exists(killed));
    }

    /// <summary>A process id no process has now.</summary>
    private static int DeadProcessId()
    {
        // The program exits at once and WaitForExit sees it end, so its id is free until the
        // system hands it out again.
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    /// <summary>Another route service (its own token, the second app of its pack): the generic start-up flow runs unchanged.</summary>
    [Fact]
    public async Task The_start_up_flow_runs_unchanged_against_an_external_route_service()
    {
        // Port 0 lets the system pick a free port, so the address is read from the started service
        // and not from these options.
        var options = new RouteServiceOptions
        {
            ContentDirectory = ContentPack.Locate("content/demo"),
            DataDirectory = Path.Combine(m_Dir, "external"),
            Port = 0,
        };
        // This must equal the --access-token value passed below, because the app signs in to this
        // service with it.
        options.AccessTokens.Add("external-token-7f3a");
        await using var service = await RouteServiceHost.StartAsync(options);

        var (code, output, errors) = Run("--script", Path.Combine(ScriptRig.WalksDirectory, "startup-to-map.walk"),
            "--api-url", service.RouteServiceUrl.AbsoluteUri, "--access-token", "external-token-7f3a", "--bundle-id", "nl.citywalk.vesting");

        Assert.True(code == 0, output + errors);
    }
}
