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

    private void AssertPasses(string file)
    {
        var trace = Path.Combine(m_Dir, "trace.jsonl");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "citywalk.dll"), "--script",
                     Path.Combine(ContentPack.Locate("scripts/walks"), file), "--trace", trace })
        {
            psi.ArgumentList.Add(a);
        }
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
        var result = JsonDocument.Parse(File.ReadLines(trace).Last()).RootElement;
        Assert.Equal("passed", result.GetProperty("result").GetString());
        Assert.True(result.GetProperty("frames").GetInt32() > 10, all);
    }
}
