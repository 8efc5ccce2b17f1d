using System.Diagnostics;

namespace CityWalk.EndToEnd.Tests;

/// <summary>
/// scripts/with-display.sh without a display, on a stand-in Xvfb: Ctrl+C or SIGTERM sent to the
/// script reaches the command it runs, which then ends on its own path while the display is up.
/// </summary>
public sealed class WithDisplayScriptTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cw-with-display-").FullName;

    private string Bin => Path.Combine(m_Root, "bin");

    private string XvfbStopped => Path.Combine(m_Root, "xvfb-stopped");

    public WithDisplayScriptTests()
    {
        Directory.CreateDirectory(Bin);
        // Says display 99 is ready, then runs until stopped, and notes when that is.
        Tool("Xvfb", $"trap 'echo stopped > \"{XvfbStopped}\"; exit 0' TERM; echo 99 >&3; while :; do sleep 0.05; done");
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task A_signal_to_the_script_reaches_the_command_which_ends_with_the_display_still_up(string name)
    {
        // The trap body is in single quotes, so the shell evaluates $DISPLAY and the file test
        // when the signal arrives, not when the trap is set.
        var command = $"trap 'echo \"got {name} on $DISPLAY, display up: $([ -e \"{XvfbStopped}\" ] && echo no || echo yes)\"; exit 0' {name}; "
            + "echo ready; while :; do sleep 0.05; done";
        using var script = Start("bash", "-c", command);
        // A signal sent before the trap is set would simply end the command, so the test waits for
        // this line.
        Assert.Equal("ready", await script.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)));

        // The signal goes to the script's process alone, whereas Ctrl+C in a terminal reaches the
        // whole foreground group. The command gets it only if the script passes it on.
        using (var kill = Process.Start("kill", ["-s", name, script.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
            Assert.Equal(0, kill.ExitCode);
        }

        // The read ends only when no process holds the pipe open any more, so a command left
        // running shows up as a timeout.
        var rest = await script.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(1));
        await script.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal($"got {name} on :99, display up: yes", rest.Trim());
        Assert.Equal(0, script.ExitCode);
        Assert.True(File.Exists(XvfbStopped), "Xvfb was left running");
    }

    private Process Start(params string[] command)
    {
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(SetupScriptTests.RepositoryFile("scripts", "with-display.sh"));
        foreach (var part in command)
            psi.ArgumentList.Add(part);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["PATH"] = Bin + ":" + Environment.GetEnvironmentVariable("PATH");
        return Process.Start(psi)!;
    }

    private void Tool(string name, string body)
    {
        var path = Path.Combine(Bin, name);
        File.WriteAllText(path, $"#!/bin/bash\n{body}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
