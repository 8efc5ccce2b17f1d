using System.Diagnostics;
using CityWalk.Engine.Media;

namespace CityWalk.Window.Tests;

/// <summary>The real app in its own window (a child process) on the embedded demo service, from the splash scene to the map.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppMapWindowTests : IDisposable
{
    private const int MaxFrames = 1800;

    private readonly string m_Dir = Directory.CreateTempSubdirectory("citywalk-app-window-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void The_app_reaches_the_map_in_the_window_and_the_screenshot_shows_the_demo_towns_tiles()
    {
        var file = Path.Combine(m_Dir, "map.png");
        // A phone that has seen the app's tutorial, so the first start shows the map itself.
        TutorialSeen.On(Path.Combine(m_Dir, "phone"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "citywalk.dll"), "--until-map", "--frames", MaxFrames.ToString(),
                     "--screenshot", file, "--data-dir", Path.Combine(m_Dir, "phone") })
        {
            psi.ArgumentList.Add(a);
        }
        // A free port and private service data, so runs in parallel with others share nothing.
        psi.Environment["CITYWALK_App__ServicePort"] = "0";
        psi.Environment["CITYWALK_RouteService__DataDirectory"] = Path.Combine(m_Dir, "services");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("citywalk did not exit within two minutes");
        }
        var all = output + err.Result;
        Assert.True(p.ExitCode == 0, all);
        Assert.Matches(@"map shown after \d+ frames", output);

        using var shot = Texture2D.FromFile(file);
        Assert.Equal((540, 960), (shot.width, shot.height));
        var colours = new HashSet<Color32>();
        int land = 0, water = 0, park = 0, samples = 0;
        for (var y = 0; y < shot.height; y += 2)
        {
            for (var x = 0; x < shot.width; x += 2)
            {
                var c = shot.GetPixel(x, y);
                colours.Add(c);
                samples++;
                land += Near(c, TileLand) ? 1 : 0;
                water += Near(c, TileWater) ? 1 : 0;
                park += Near(c, TileMeadow) ? 1 : 0;
            }
        }
        Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours: it looks blank");
        // The tiles' land colour differs from the map's own background, so it shows that tiles were drawn.
        Assert.True(land > samples / 10, $"tile land colour on {land} of {samples} samples");
        Assert.True(water > 100, $"the river's colour on only {water} samples");
        Assert.True(park > 100, $"the meadows' colour on only {park} samples");
    }

    // The embedded tile server's colours for land, water and meadows.
    private static readonly Color32 TileLand = new(0xF3, 0xEF, 0xE7);
    private static readonly Color32 TileWater = new(0xA6, 0xCD, 0xEF);
    private static readonly Color32 TileMeadow = new(0xD9, 0xEB, 0xC2);

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= 4 && Math.Abs(a.g - b.g) <= 4 && Math.Abs(a.b - b.b) <= 4;
}
