/*
 * Plays walk scripts in a child process that opens the real window, and takes the verdict from two
 * places: the exit code and the last line of the trace. AssertPasses does the whole run, with
 * extra switches added at the end of the command line. The trace, the script written by the
 * screenshot test and its picture all live in m_Dir, which Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using CityWalk.RouteService.Content;

namespace CityWalk.Window.Tests;

/// <summary>`citywalk --script FILE`: the repository's flows played in the window (a child process) at real speed.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptWindowTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("citywalk-script-window-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [WindowFact]
    public void The_start_up_flow_passes_in_the_window() => AssertPasses("startup-to-map.walk");

    /// <summary>The restart step makes a new engine in the same window.</summary>
    [WindowFact]
    public void The_offline_restart_flow_passes_in_the_window() => AssertPasses("offline-restart.walk");

    [WindowFact]
    public void A_screenshot_step_in_the_window_saves_the_phone_screen_with_the_map()
    {
        var script = Path.Combine(m_Dir, "shot.walk");
        // The script waits for the map scene and six tiles before it takes the picture, so the
        // colour count below is made on a drawn map.
        File.WriteAllText(script, "wait until scene ZoomableMap within 60 s\nwait until map tiles at least 6 within 20 s\nwait 0.5 s\nscreenshot \"shots/map.png\"\n");

        // The picture's relative path in the script is resolved against the folder given here.
        AssertPasses(script, "--screenshot-dir", m_Dir);

        using var shot = CityWalk.Engine.Media.Texture2D.FromFile(Path.Combine(m_Dir, "shots", "map.png"));
        Assert.Equal((540, 960), (shot.width, shot.height));
        var colours = new HashSet<CityWalk.Engine.Media.Color32>();
        for (var y = 0; y < shot.height; y += 4)
            for (var x = 0; x < shot.width; x += 4)
                colours.Add(shot.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours: it looks blank");
    }

    private void AssertPasses(string file, params string[] extra)
    {
        var trace = Path.Combine(m_Dir, "trace.jsonl");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Path.Combine drops the walks folder when `file` is an absolute path, so the same line
        // serves the repository's scripts by name and the one written to m_Dir.
        string[] args = [Path.Combine(AppContext.BaseDirectory, "citywalk.dll"), "--script",
            Path.Combine(ContentPack.Locate("scripts/walks"), file), "--trace", trace, .. extra];
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Read in the background, so that a full error pipe cannot block the child while its
        // output is read.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("citywalk did not exit within two minutes");
        }
        var all = output + err.Result;
        // Checked before the trace is opened, so a failed run shows its own output and not a
        // missing file or a JSON error.
        Assert.True(p.ExitCode == 0, all);
        var result = JsonDocument.Parse(File.ReadLines(trace).Last()).RootElement;
        Assert.Equal("passed", result.GetProperty("result").GetString());
        // A passed result alone could come from a run that hardly drew; more than ten frames must
        // have gone by.
        Assert.True(result.GetProperty("frames").GetInt32() > 10, all);
    }
}
