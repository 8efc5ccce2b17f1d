using System.Diagnostics;

namespace CityWalk.EndToEnd.Tests;

/// <summary>
/// scripts/setup.sh on a fake machine: a PATH of stand-in tools (an installer that records its calls,
/// a font list long enough to fill a pipe) and a fake library root.
/// </summary>
public sealed class SetupScriptTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cw-setup-").FullName;

    private string Bin => Path.Combine(m_Root, "bin");

    private string Calls => Path.Combine(m_Root, "installer-calls");

    public SetupScriptTests()
    {
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(Path.Combine(m_Root, "usr", "lib", "x86_64-linux-gnu", "dri"));
        File.WriteAllText(Path.Combine(m_Root, "usr", "lib", "x86_64-linux-gnu", "dri", "swrast_dri.so"), "");
        // These are links to the real tools, needed because the script's PATH holds nothing but
        // Bin.
        foreach (var tool in new[] { "grep", "cat", "seq" })
            File.CreateSymbolicLink(Path.Combine(Bin, tool), Which(tool));
        foreach (var tool in new[] { "Xvfb", "xauth", "ffmpeg" })
            Tool(tool, "exit 0");
        // DejaVu first, then far more than a pipe holds: a reader that stops early leaves fc-list to SIGPIPE.
        Tool("fc-list", "echo 'DejaVu Sans'; seq 1 200000");
        Tool("ldconfig", "for l in libGL.so.1 libGLX_mesa.so.0 libX11.so.6 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6; do echo \"\t$l (libc6,x86-64) => /lib/$l\"; done");
        Tool("id", "echo 1000");
        Tool("apt-get", $"echo \"apt-get $*\" >> '{Calls}'");
        // Fails after noting the call, as sudo -n does when a password is needed, which leaves the
        // script to name the packages itself.
        Tool("sudo", $"echo \"sudo $*\" >> '{Calls}'; exit 1");
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void With_everything_installed_no_installer_runs()
    {
        var (exit, output) = Setup();

        Assert.True(exit == 0, output);
        Assert.Equal("", output);
        Assert.False(File.Exists(Calls), "an installer ran: " + (File.Exists(Calls) ? File.ReadAllText(Calls) : ""));
    }

    [Fact]
    public void What_is_missing_is_named_when_it_cannot_be_installed_without_a_password()
    {
        File.Delete(Path.Combine(Bin, "ffmpeg"));

        var (exit, output) = Setup();

        Assert.True(exit == 0, output);
        Assert.Contains("the missing packages are: ffmpeg", output);
        Assert.Contains("sudo apt-get install --no-install-recommends ffmpeg", output);
        // Outside a terminal sudo is never left waiting for a password.
        Assert.Equal("sudo -n apt-get update -qq", File.ReadAllText(Calls).Trim());
    }

    private void Tool(string name, string body)
    {
        var path = Path.Combine(Bin, name);
        // The shebang needs the full path of bash, because the kernel does not search PATH for an
        // interpreter.
        File.WriteAllText(path, $"#!{Which("bash")}\n{body}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string Which(string tool) =>
        new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).First(File.Exists);

    private (int exit, string output) Setup()
    {
        var script = RepositoryFile("scripts", "setup.sh");
        var psi = new ProcessStartInfo(Which("bash")) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        psi.Environment["PATH"] = Bin;
        psi.Environment["CITYWALK_SETUP_ROOT"] = m_Root;
        using var p = Process.Start(psi)!;
        // Anything in the script that reads input now gets end of file instead of waiting.
        p.StandardInput.Close();
        // Standard error is drained in the background while standard output is read; otherwise a
        // full error pipe could block the script and this read with it.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("setup.sh did not end within a minute");
        }
        return (p.ExitCode, output + errors.Result);
    }

    /// <summary>
    /// Climbs from the test output folder towards the root and returns the first match, so it works
    /// at any build folder depth. WithDisplayScriptTests uses it as well.
    /// </summary>
    internal static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException($"{Path.Combine(parts)} not found above {AppContext.BaseDirectory}");
    }
}
