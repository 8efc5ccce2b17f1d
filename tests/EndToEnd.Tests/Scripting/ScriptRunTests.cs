/*
 * Plays scripts on a headless host and checks the result, the trace and the state of the simulated
 * phone afterwards. Short cases go through ScriptRig.Run, which makes and disposes a host per
 * script; tests that look at the phone, the engine or the session keep their own host and may run
 * several scripts on it in turn, continuing the same app. Time advances by stepped frames, 60 to a
 * second, so the tests can state frame counts and app times exactly.
 */
using System.Text.Json;
using CityWalk.Engine.Device;
using CityWalk.Scripting;

namespace CityWalk.EndToEnd.Tests.Scripting;

/// <summary>Scripts played headless on the demo service: the repository's flows, failures and what they report.</summary>
public sealed class ScriptRunTests : IDisposable
{
    private readonly ScriptRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// The cases come from the folder, so a new .walk file is tested without a change here. Sorting
    /// keeps their order stable, since the file system promises none.
    /// </summary>
    public static TheoryData<string> DemoWalks() => [.. Directory.GetFiles(ScriptRig.WalksDirectory, "*.walk").Select(f => Path.GetFileName(f)).Order()];

    [Theory]
    [MemberData(nameof(DemoWalks))]
    public void The_demo_flows_pass_headless(string file)
    {
        var script = Script.Load(Path.Combine(ScriptRig.WalksDirectory, file));
        using var host = new HeadlessScriptHost(m_Rig.Options);

        var result = new ScriptRunner(host, m_Rig.Root).Run(script);

        Assert.True(result.passed, $"line {result.failedStep?.line}: {result.failure}; {result.screen}");
        // A pass alone does not show how far the run came; the count proves that the last step was
        // reached.
        Assert.Equal(script.Steps.Count, result.stepsRun);
    }

    [Fact]
    public void A_frame_on_the_fixed_clock_waits_for_background_work_in_flight()
    {
        using var host = new HeadlessScriptHost(m_Rig.Options with { Network = NetworkReachability.NotReachable });
        var queue = host.Engine.MainThreadQueue;
        // Lets start-up work drain first, so the frame measured later has just the test's own work
        // to wait for. At least two frames are stepped, because the counts may still be zero
        // before the app has begun anything; 600 is the limit.
        for (var i = 0; i < 600 && (i < 2 || queue.PendingCount > 0 || queue.BackgroundCount > 0 || host.Session.Web.runningCount > 0); i++)
        {
            host.Step();
        }
        // Fails here if the loop ended at its limit and not because the queues were empty.
        Assert.Equal((0, 0, 0), (queue.PendingCount, queue.BackgroundCount, host.Session.Web.runningCount));
        // Two threads share these locals, hence the Volatile reads and writes.
        var frameReturned = false;
        var returnedBeforeTheWorkEnded = false;
        using var started = new ManualResetEventSlim();

        // Slow file work: it ends on its own after a while unless the frame came first.
        var work = queue.RunInBackground(() =>
        {
            started.Set();
            // If Step returns early, the flag turns true within the 300 ms and the next line
            // records it. If Step waits for this work, the spin times out with the flag still
            // false, and the test passes.
            SpinWait.SpinUntil(() => Volatile.Read(ref frameReturned), TimeSpan.FromMilliseconds(300));
            returnedBeforeTheWorkEnded = Volatile.Read(ref frameReturned);
        });
        // The frame must not be stepped before the work is really running, or it would prove
        // nothing about work in flight.
        started.Wait();
        host.Step();
        Volatile.Write(ref frameReturned, true);
        // Joins the work before its result is read; otherwise the assertion could run before the
        // flag was recorded.
        work.Wait();

        Assert.False(returnedBeforeTheWorkEnded);
    }

    [Fact]
    public void A_failed_expectation_stops_the_run_and_names_what_the_screen_showed_instead()
    {
        var trace = new StringWriter();

        // The second of three steps fails. It counts as run, so stepsRun is 2, and network none is
        // not played.
        var result = m_Rig.Run("""
            wait until scene ZoomableMap within 60 s
            expect text "Download everything"
            network none
            """, trace);

        Assert.False(result.passed);
        Assert.Equal((2, 2), (result.failedStep!.line, result.stepsRun));
        Assert.Equal("expected the text \"Download everything\" visible, but saw no such visible text", result.failure);
        Assert.Equal("ZoomableMap", result.screen!.scene);
        Assert.Equal(["SplashScene", "ZoomableMap"], result.screen.stack);
        Assert.Contains("© CityWalk demo map", result.screen.texts);
        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Two step lines and the result line; the step that was not reached leaves no line.
        Assert.Equal(3, lines.Count);
        var failed = lines[1];
        Assert.Equal("failed", failed.GetProperty("outcome").GetString());
        Assert.Equal("expect text \"Download everything\"", failed.GetProperty("step").GetString());
        Assert.Contains("© CityWalk demo map", failed.GetProperty("texts").EnumerateArray().Select(t => t.GetString()));
        Assert.Equal("ZoomableMap", failed.GetProperty("scene").GetString());
        Assert.Equal("failed", lines[2].GetProperty("result").GetString());
        Assert.Equal(2, lines[2].GetProperty("failedLine").GetInt32());
    }

    /// <summary>
    /// Percentages are turned into pixels before the check. On a screen 1920 high, 100% is row
    /// 1920, one past the last row, 1919, so it is already off the screen. Two of the expected
    /// texts stop at the bracket, leaving the computed pixels open.
    /// </summary>
    [Theory]
    [InlineData("tap at 150% 50%", "the point 150% 50% (")]
    [InlineData("tap at -5 10", "the point -5 10 (-5, 10) lies off the screen of ")]
    [InlineData("tap at 50% 100%", "the point 50% 100% (")]
    public void A_tap_beside_the_screen_fails_instead_of_reaching_nothing(string line, string message)
    {
        // The splash scene is all these cases need, so the phone runs without a network.
        var result = m_Rig.Run($"wait until scene SplashScene within 5 s\n{line}\n", options: m_Rig.Options with { Network = NetworkReachability.NotReachable });

        Assert.False(result.passed);
        Assert.Equal(2, result.failedStep!.line);
        Assert.StartsWith(message, result.failure);
        Assert.Contains("lies off the screen", result.failure);
    }

    [Fact]
    public void A_marker_under_the_tutorial_is_not_tapped_through_it()
    {
        // Waiting for TutorialPages first makes sure the overlay is there when the marker is
        // tapped; otherwise the tap could get through and the test would depend on timing.
        var result = m_Rig.Run("""
            wait until scene ZoomableMap within 60 s
            wait until element "TutorialPages" within 5 s
            tap marker of route 1
            """);

        Assert.False(result.passed);
        Assert.Equal(3, result.failedStep!.line);
        // The name of the covering element stands between the two checked parts and is left open.
        Assert.StartsWith("cannot tap the marker of route 1: '", result.failure);
        Assert.EndsWith("' lies on top of it", result.failure);
    }

    [Fact]
    public void Back_closes_the_AR_sandbox_and_leaves_the_map_alone()
    {
        // The first back has to close the sandbox. The second is pressed on the map itself, and
        // the wait of 1 s, 60 frames, gives an unwanted scene change time to show before the last
        // check.
        var result = m_Rig.Run("""
            wait until scene ZoomableMap within 60 s
            ar sandbox
            back
            wait until scene ZoomableMap within 5 s
            back
            wait 1 s
            expect scene ZoomableMap
            """);

        Assert.True(result.passed, $"line {result.failedStep?.line}: {result.failure}; {result.screen}");
    }

    [Fact]
    public void Typing_with_no_field_selected_fails_instead_of_losing_the_text()
    {
        // No step taps a field before type, so nothing can receive the text. The step must fail,
        // as later steps would otherwise run on an empty field.
        var result = m_Rig.Run("wait until scene SplashScene within 5 s\ntype \"demo@citywalk.example\"\n",
            options: m_Rig.Options with { Network = NetworkReachability.NotReachable });

        Assert.False(result.passed);
        Assert.Equal(2, result.failedStep!.line);
        Assert.StartsWith("no text field is selected to type into", result.failure);
    }

    [Fact]
    public void The_trace_has_a_line_per_step_with_its_frame_and_app_time_then_the_result()
    {
        var trace = new StringWriter();

        var result = m_Rig.Run("wait 1 s\nwait 30 frames\nexpect not text \"Nothing like this\"\n", trace);

        Assert.True(result.passed);
        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One second is 60 frames, and 30 more make 90, or 1.5 s. The expectation is met at once
        // and steps no frame, so its line repeats 90 and 1.5.
        Assert.Equal([(1, 60, 1.0), (2, 90, 1.5), (3, 90, 1.5)],
            lines.Take(3).Select(l => (l.GetProperty("line").GetInt32(), l.GetProperty("frame").GetInt32(), l.GetProperty("time").GetDouble())));
        Assert.All(lines.Take(3), l => Assert.Equal("passed", l.GetProperty("outcome").GetString()));
        // The closing line has fields of its own: result, the number of steps and the total of
        // frames.
        Assert.Equal(("passed", 3, 90), (lines[3].GetProperty("result").GetString(), lines[3].GetProperty("steps").GetInt32(), lines[3].GetProperty("frames").GetInt32()));
    }

    [Fact]
    public void The_phone_and_a_wait_keep_time_while_the_app_pauses_its_scaled_time()
    {
        // The social-login dialog pauses the app's scaled time while it covers the app; the phone's
        // clock, and so a script's wait, must go on or the run never reaches the dialog's buttons.
        HeadlessScriptHost? host = null;
        // The callback needs the host that is still being built, so it captures the variable
        // declared before it and reads it when called. Stopping after 600 frames turns a wait that
        // would hang into a failed run. The second variable exists for the using, which disposes
        // the host.
        using var created = host = new HeadlessScriptHost(m_Rig.Options) { StopRequested = () => host!.FramesRun > 600 };
        var runner = new ScriptRunner(host, m_Rig.Root);
        Assert.True(runner.Run(Script.Parse("wait until scene ZoomableMap within 60 s\n", "start.walk")).passed);
        // From here scaled time stands still, so a wait measured by it would not end.
        host.Engine.Time.timeScale = 0;
        var before = host.Device.time;

        var result = runner.Run(Script.Parse("wait 1 s\n", "paused.walk"));

        Assert.True(result.passed, result.failure);
        // The phone's clock must have moved on by the second waited; the upper bound allows six
        // frames more at 60 a second.
        Assert.InRange(host.Device.time - before, 1.0, 1.1);
    }

    [Fact]
    public void A_wait_gives_up_at_its_bound_of_app_time_and_says_what_it_saw()
    {
        // 40 markers is more than the demo map shows, so the second wait runs to its bound. The
        // pattern leaves the number actually seen open.
        var result = m_Rig.Run("wait until scene ZoomableMap within 60 s\nwait until markers 40 within 2 s\n");

        Assert.False(result.passed);
        Assert.Matches(@"^waited 2 s for 40 markers, but saw \d+ markers$", result.failure);
        Assert.Equal(2, result.failedStep!.line);
    }

    /// <summary>
    /// A null failure means that the step passes; otherwise the text is the start of the expected
    /// message. Both directions of a condition are covered: "expect not" fails with "but it is"
    /// when the condition holds. A missing panel named after "in" is reported as such, and not as a
    /// missing text.
    /// </summary>
    [Theory]
    [InlineData("expect not route 1 cached", null)]
    [InlineData("expect route 1 cached", "expected route 1 cached, but saw route 1 not cached")]
    [InlineData("expect poi 999 found", "expected POI 999 found, but saw no loaded route with POI 999")]
    [InlineData("expect element \"GameControl\"", null)]
    [InlineData("expect element \"NoSuchPanel\"", "expected the element \"NoSuchPanel\" visible, but saw no active element \"NoSuchPanel\"")]
    [InlineData("expect text containing \"CityWalk demo\"", null)]
    [InlineData("expect text \"1\" in \"NoSuchPanel\"", "expected the text \"1\" visible in \"NoSuchPanel\", but saw no active element \"NoSuchPanel\"")]
    [InlineData("expect text \"© CityWalk demo map\" in \"GameControl\"", "expected the text \"© CityWalk demo map\" visible in \"GameControl\", but saw no such visible text; \"GameControl\" shows")]
    [InlineData("tap \"1\" in \"NoSuchPanel\"", "there is no active element \"NoSuchPanel\" to look in")]
    [InlineData("expect scene SplashScene", "expected the scene SplashScene, but saw the scene ZoomableMap")]
    [InlineData("expect not scene ZoomableMap", "expected not the scene ZoomableMap, but it is")]
    [InlineData("expect log \"no such line ever\"", "expected a log line containing \"no such line ever\", but saw a log ending with: ")]
    public void Conditions_on_the_map_after_start_up(string line, string? failure)
    {
        var result = m_Rig.Run($"wait until scene ZoomableMap within 60 s\n{line}\n");

        if (failure is null)
            Assert.True(result.passed, result.failure);
        else
            Assert.StartsWith(failure, result.failure);
    }

    [Fact]
    public void Tapping_a_text_nobody_shows_fails_naming_it()
    {
        // A tap looks for a visible text and for an element's name, so the message has to rule out
        // both.
        var result = m_Rig.Run("wait until scene ZoomableMap within 60 s\ntap \"Download\"\n");

        Assert.Equal("nothing on the screen shows \"Download\", and no visible element is named so", result.failure);
    }

    [Fact]
    public void Prefetching_tiles_without_network_fails_counting_the_tiles_that_failed()
    {
        // The network is cut after the map has loaded, so start-up succeeds and the prefetch alone
        // meets the failure.
        var result = m_Rig.Run("""
            wait until scene ZoomableMap within 60 s
            network none
            prefetch tiles zoom 18 from 51.9560,5.6190 to 51.9540,5.6210
            """);

        Assert.Equal(3, result.failedStep?.line);
        // The back-reference \1 demands that the failed count equals the total, so every tile must
        // have failed, without the test fixing how many tiles the area has.
        Assert.Matches(@"^(\d+) of \1 tiles failed, the first: ", result.failure);
    }

    [Fact]
    public void Phone_steps_set_the_simulated_phone()
    {
        // These steps act on the simulated phone and not on the app, so the script does not wait
        // for a scene first.
        var script = Script.Parse("""
            location 51.9561,5.6213
            heading 270
            network mobile
            turn landscape left
            camera deny
            gps accuracy 50
            """);
        using var host = new HeadlessScriptHost(m_Rig.Options);

        Assert.True(new ScriptRunner(host, m_Rig.Root).Run(script).passed);

        var d = host.Device;
        Assert.Equal(new GeoPoint(51.9561, 5.6213), d.position);
        Assert.Equal(270f, d.heading);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, d.network.internetReachability);
        Assert.Equal(DeviceOrientation.LandscapeLeft, d.deviceOrientation.orientation);
        // Denying the camera sets two values: the permission held now and the answer to a later
        // request.
        Assert.Equal((false, PermissionAnswer.Deny), (d.cameraPermission.isGranted, d.cameraPermissionAnswer));
        Assert.Equal(50f, d.horizontalAccuracy);
    }

    [Fact]
    public void A_walk_arrives_before_the_next_step_after_its_walking_time()
    {
        var from = DeviceSimulator.DefaultPosition;
        var to = Geodesy.Offset(from, 140, 0);
        // The invariant culture keeps the decimal point; under a culture that writes a decimal
        // comma, the parser would get different coordinates.
        var script = Script.Parse(FormattableString.Invariant($"walk to {to.latitude} {to.longitude} at 2 m/s\n"));
        using var host = new HeadlessScriptHost(m_Rig.Options);

        var result = new ScriptRunner(host, m_Rig.Root).Run(script);

        Assert.True(result.passed, result.failure);
        // The target lies 140 m away, and at 2 m/s that takes 70 s. The distance check shows that
        // the step ended on the target itself and not merely near it.
        Assert.True(Geodesy.DistanceMeters(to, host.Device.position) < 0.01);
        // The phone gets a fix a second, so it arrives with the first fix at or after the walking time.
        Assert.InRange(result.appTime, 70.0, 71.5);
        // No walk may stay active, or the phone would still be moving during the next step.
        Assert.Null(host.Device.walk);
    }

    [Fact]
    public void Walking_a_route_the_app_has_not_loaded_fails_listing_the_routes_it_has()
    {
        var result = m_Rig.Run("wait until scene ZoomableMap within 60 s\nwalk along route 999\n");

        // The list of known routes begins with route 1; its name and the rest are left open.
        Assert.StartsWith("the app has no route 999; it has 1 \"", result.failure);
    }

    /// <summary>Route 4 of the demo is a treasure hunt: it has a line and navigation points once its details are loaded.</summary>
    [Theory]
    [InlineData("navigation points")]
    [InlineData("line")]
    public void A_walk_along_a_loaded_route_ends_at_its_last_point(string along)
    {
        using var host = new HeadlessScriptHost(m_Rig.Options);
        // This first run brings the app to the map, where the routes are known. The host is kept,
        // so the walk below plays in the same app.
        Assert.True(new ScriptRunner(host, m_Rig.Root).Run(Script.Parse("wait until scene ZoomableMap within 60 s\n")).passed);
        var root = host.Session.App.root;
        var route = root.container.getAllRoutes().Single(r => r.id == 4);
        // Null means no answer yet, which lets the wait below tell a pending request from one that
        // failed.
        bool? loaded = null;
        // The coroutine moves on when frames are stepped, so starting it is not enough: the driver
        // below steps the host until the callback has set loaded.
        root.tovoManager.StartCoroutine(root.onlineProvider.getDetailsForRoute(root.container.serverApp, route, (ok, _) => loaded = ok, true, null, null, null));
        new CityWalk.Engine.UI.Testing.UiDriver(host).Until(() => loaded is not null, 600);
        Assert.True(loaded);
        // A line is walked in its stored order, while navigation points go by their position
        // value, so they are sorted before the last is taken. The two ends may differ, hence one
        // expectation for each case.
        var last = along == "line"
            ? new GeoPoint(route.route.routeCoordinates[^1].latitude, route.route.routeCoordinates[^1].longitude)
            : route.navigation_points.OrderBy(p => p.position).Select(p => new GeoPoint(p.latitude, p.longitude)).Last();

        var result = new ScriptRunner(host, m_Rig.Root).Run(Script.Parse($"walk along route 4 {along} at 25 m/s\n"));

        Assert.True(result.passed, result.failure);
        Assert.True(Geodesy.DistanceMeters(last, host.Device.position) < 0.01, $"the walk ended at {host.Device.position}, not {last}");
    }

    [Fact]
    public void A_restart_keeps_the_phone_and_its_network_and_starts_the_app_anew()
    {
        // The network is switched off after the map has loaded, so the value checked after the
        // restart differs from the one the phone began with.
        var script = Script.Parse("wait until scene ZoomableMap within 60 s\nnetwork none\nrestart\n");
        using var host = new HeadlessScriptHost(m_Rig.Options);
        // Must be read before the run, because restart replaces the engine behind host.Engine.
        var firstEngine = host.Engine;

        Assert.True(new ScriptRunner(host, m_Rig.Root).Run(script).passed);

        Assert.NotSame(firstEngine, host.Engine);
        Assert.Equal(NetworkReachability.NotReachable, host.Device.network.internetReachability);
        // The same data directory makes the restarted app the next launch on this phone and not a
        // fresh install.
        Assert.Equal(m_Rig.Options.DataDirectory, host.Session.DataDirectory);
    }

    [Fact]
    public void A_headless_screenshot_is_painted_from_the_draw_list()
    {
        // The path is relative to the folder given to the runner. The test does not create shots,
        // so the step has to.
        var result = m_Rig.Run("wait until scene ZoomableMap within 60 s\nscreenshot \"shots/map.png\"\n");

        Assert.True(result.passed, result.failure);
        using var shot = CityWalk.Engine.Media.Texture2D.FromFile(Path.Combine(m_Rig.Root, "shots", "map.png"));
        Assert.Equal((1080, 1920), (shot.width, shot.height));
        var colours = new HashSet<CityWalk.Engine.Media.Color32>();
        // Sampling every eighth pixel both ways gives 135 by 240, or 32400, reads in place of
        // about two million.
        for (var y = 0; y < shot.height; y += 8)
            for (var x = 0; x < shot.width; x += 8)
                colours.Add(shot.GetPixel(x, y));
        // An unpainted picture would be one flat colour, so more than three colours show that
        // interface elements were drawn, without tying the test to exact pixels.
        Assert.True(colours.Count > 3, $"only {colours.Count} colours: nothing of the UI was painted");
    }
}
