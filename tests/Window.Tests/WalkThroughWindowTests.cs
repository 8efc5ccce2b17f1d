using System.Diagnostics;
using CityWalk.Engine.Media;
using CityWalk.RouteService.Content;

namespace CityWalk.Window.Tests;

/// <summary>
/// The README's walk-through played in the window (a child process): a marker tapped with the
/// mouse, the route's detail with its HTML description, the download under the progress dialog,
/// and the side menu; each picture is the phone screen and not blank.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WalkThroughWindowTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("citywalk-walkthrough-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void The_walk_through_taps_a_marker_opens_a_description_downloads_it_and_opens_the_menu()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "citywalk.dll"), "--script",
                     Path.Combine(ContentPack.Locate("scripts"), "walk-through.walk"), "--screenshot-dir", m_Dir })
        {
            psi.ArgumentList.Add(a);
        }
        // Slow narration files keep the progress dialog up long enough for its picture.
        psi.Environment["CITYWALK_RouteService__Faults__0__PathPrefix"] = "/files/audio";
        psi.Environment["CITYWALK_RouteService__Faults__0__DelayMilliseconds"] = "1500";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("citywalk did not exit within three minutes");
        }
        Assert.True(p.ExitCode == 0, output + err.Result);

        foreach (var name in new[] { "tutorial", "bottom-panel", "route-detail", "download", "side-menu" })
        {
            using var shot = Texture2D.FromFile(Path.Combine(m_Dir, $"walkthrough-{name}.png"));
            Assert.Equal((540, 960), (shot.width, shot.height));
            var colours = new HashSet<Color32>();
            for (var y = 0; y < shot.height; y += 4)
            {
                for (var x = 0; x < shot.width; x += 4)
                {
                    colours.Add(shot.GetPixel(x, y));
                }
            }
            Assert.True(colours.Count > 20, $"{name}: only {colours.Count} colours, the picture looks blank");
        }
    }
}
