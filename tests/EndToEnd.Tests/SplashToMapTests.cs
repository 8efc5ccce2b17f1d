/*
 * Follows the app from the splash scene to the map, in process through HeadlessApp and once as the
 * citywalk command in a child process. Each test owns a temporary root with a phone folder and a
 * services folder, deleted afterwards. HeadlessApp.Until waits for a condition within a given
 * limit and returns the number of frames it took. The restart test runs two apps in turn on the
 * same folders, so the second finds what the first one stored.
 */
using System.Diagnostics;
using CityWalk.Engine.Device;

namespace CityWalk.EndToEnd.Tests;

public sealed class SplashToMapTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cw-e2e-").FullName;

    /// <summary>
    /// A field, so that both runs of the restart test use the same port.
    /// </summary>
    private readonly int m_Port = HeadlessApp.FreePort();

    private string Phone => Path.Combine(m_Root, "phone");

    private string Services => Path.Combine(m_Root, "services");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void A_fresh_phone_goes_from_the_splash_scene_to_the_map_by_itself()
    {
        using var app = new HeadlessApp(Phone, Services, m_Port);
        // Checked before the wait for the map, which would also succeed if the splash scene had
        // been skipped.
        app.Until(() => app.ActiveScene == SceneSwitcher.SPLASH_SCENE, 10, "the splash scene");
        Assert.Equal(["SplashScene"], app.Session.Switcher.stackFromBottom);

        var frames = app.Until(() => app.Session.IsMapShown, 3000, "the map");

        Assert.True(frames > 60, $"the map came after {frames} frames, before start-up could have run");
        Assert.Equal(["SplashScene", "ZoomableMap"], app.Session.Switcher.stackFromBottom);
        // The switcher's stack still names SplashScene while the engine no longer has it loaded,
        // so the two lists are checked separately.
        Assert.Equal(["Untitled", "ZoomableMap"], app.Host.Engine.SceneManager.loadedScenes.Select(s => s.name));
        Assert.Contains("1 of 1 managers finished", app.Log);
        Assert.Contains("Images loaded ok", app.Log);
        Assert.NotEmpty(app.Session.App.root.container.getAllRoutes());
        Assert.Equal(100f, app.Session.App.root.imagesFloat.Value);
    }

    /// <summary>
    /// Both demo apps; the first has a route sent without a starting point, which an offline start
    /// makes from the stored POIs as the online start did.
    /// </summary>
    [Theory]
    [InlineData("nl.citywalk.app")]
    [InlineData("nl.citywalk.vesting")]
    public void Without_network_after_one_online_run_a_restart_reaches_the_map_from_the_stores(string bundleId)
    {
        int routes;
        List<string> online;
        // The block disposes the first app before the second opens the same folders and port. The
        // route count and the marker texts are taken out as plain values, so the comparison does
        // not need the disposed app.
        using (var first = new HeadlessApp(Phone, Services, m_Port, bundleId: bundleId))
        {
            first.Until(() => first.Session.IsMapShown, 3000, "the map online");
            routes = first.Session.App.root.container.getAllRoutes().Count;
            online = Markers(first.Session.App.root.container);
        }

        // Only the reachability differs from the first run; folders, port and bundle are the same.
        using var second = new HeadlessApp(Phone, Services, m_Port, NetworkReachability.NotReachable, bundleId);
        second.Until(() => second.Session.IsMapShown, 3000, "the map offline");
        var container = second.Session.App.root.container;
        Assert.Equal(routes, container.getAllRoutes().Count);
        Assert.Equal(online, Markers(container));
        Assert.Equal(["SplashScene", "ZoomableMap"], second.Session.Switcher.stackFromBottom);
        // Each route is listed at exactly one starting-point marker.
        var listed = container.getAllStartingPoints().SelectMany(container.routesWithStartingpoint).Select(r => r.id).Order();
        // Comparing sorted ids finds both kinds of error: for routes 1 and 2, a route listed at
        // two markers gives 1, 2, 2, and one listed nowhere leaves a gap.
        Assert.Equal(container.getAllRoutes().Select(r => r.id).Order(), listed);
    }

    /// <summary>The starting-point markers of the map: id, position and the routes each lists.</summary>
    private static List<string> Markers(TovoContainer container) => container.getAllStartingPoints()
        .Select(p => FormattableString.Invariant($"{p.id}@{p.latitude},{p.longitude}: {string.Join(",", container.routesWithStartingpoint(p).Select(r => r.id))}"))
        .ToList();

    [Fact]
    public void A_fresh_phone_without_network_stays_on_the_splash_scene()
    {
        using var app = new HeadlessApp(Phone, Services, m_Port, NetworkReachability.NotReachable);
        // Waiting for "still on the splash scene" would succeed at once. Instead 300 frames go by,
        // five seconds at 60 a second, in which the app could wrongly move on, and the scene is
        // checked after that.
        app.Until(() => app.Host.frameCount >= 300, 300, "five seconds");
        Assert.Equal("SplashScene", app.ActiveScene);
        Assert.Equal(["SplashScene"], app.Session.Switcher.stackFromBottom);
    }

    [Fact]
    public async Task The_command_runs_headless_until_the_map_shows()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "citywalk.dll"), "--headless", "--until-map", "--data-dir", Phone })
        {
            psi.ArgumentList.Add(a);
        }
        // The double underscore stands for the colon of a settings key, so this sets
        // RouteService:DataDirectory, for the child process only.
        psi.Environment["CITYWALK_RouteService__DataDirectory"] = Services;
        using var p = Process.Start(psi)!;
        // Read in the background, so that a full error pipe cannot stall the child while its
        // standard output is being read.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("citywalk did not exit within two minutes");
        }
        Assert.True(p.ExitCode == 0, output + await err);
        Assert.Matches(@"map shown after \d+ frames", output);
        Assert.Contains("stack: SplashScene > ZoomableMap", output);
    }

    /// <summary>
    /// Four different reasons to refuse: a number out of range, a word outside the known values, a
    /// URL scheme that is not accepted and an unknown switch. Parse reports them by returning null
    /// with a text in error, not by throwing.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--network", "3g")]
    [InlineData("--api-url", "ftp://example.org/v2/")]
    [InlineData("--colour", "blue")]
    public void Bad_switches_are_refused(string name, string value)
    {
        Assert.Null(CityWalk.Commands.AppLaunchOptions.Parse([name, value], headless: true, out var error));
        Assert.NotEmpty(error);
    }
}
