using System.Diagnostics;
using CityWalk.PreferencesKillHelper;

namespace CityWalk.Engine.Tests.Preferences;

using Store = CityWalk.Engine.Preferences.Preferences;

/// <summary>
/// A child process writes preferences and reports each write after its call returned; the test
/// kills it with SIGKILL right after a report and checks that every reported write is in the file
/// (and that the dead process no longer holds the file).
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    [Theory]
    [InlineData(20, 16)]
    [InlineData(150, 16)]
    [InlineData(5, 2 * 1024 * 1024)]
    public void EveryReportedWriteSurvivesSigkill(int killAfter, int valueLength)
    {
        var file = m_Dir.File(Store.FileName);
        var lastReported = RunAndKill(file, valueLength, killAfter);

        using var prefs = new Store(file);
        for (var i = 0; i <= lastReported; i++)
        {
            Assert.Equal(Program.ValueOf(i, valueLength), prefs.GetString(Program.KeyOf(i), "<missing>"));
            Assert.Equal(i, prefs.GetInt(Program.KeyOf(i) + ".n", -1));
        }
    }

    private static int RunAndKill(string file, int valueLength, int killAfter)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "CityWalk.PreferencesKillHelper.dll");
        // The SDK names the host it runs tests with; PATH is the fallback for other runners.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(helper);
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(valueLength.ToString());
        using var child = Process.Start(start)!;
        try
        {
            Assert.Equal("open", child.StandardOutput.ReadLine());
            // While the child owns the file, this process is refused; after the kill it may open it.
            Assert.Throws<CityWalk.Engine.Preferences.PreferencesInUseException>(() => new Store(file));
            var last = -1;
            while (last < killAfter)
            {
                var line = child.StandardOutput.ReadLine()
                    ?? throw new InvalidOperationException("helper ended early: " + child.StandardError.ReadToEnd());
                last = int.Parse(line);
            }
            // Process.Kill sends SIGKILL on Unix: no handler, no flush, no finaliser runs.
            child.Kill();
            child.WaitForExit();
            return last;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }
}
