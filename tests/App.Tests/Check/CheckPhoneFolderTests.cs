/*
 * Covers the lifetime of the folder that a check uses as its phone: a temporary one goes when the
 * check ends or is stopped, a named one stays, and leftovers of ended processes are swept. The
 * first test opens CheckPhoneFolder directly, the second runs the command as a separate process so
 * that it can be sent a signal. Both work inside m_Temp, which xUnit's new instance per test keeps
 * separate.
 */
using System.Diagnostics;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Commands;

namespace CityWalk.App.Tests.Check;

public sealed class CheckPhoneFolderTests : IDisposable
{
    private readonly string m_Temp = PackService.TempDirectory("check-temp");

    public void Dispose() => Directory.Delete(m_Temp, recursive: true);

    [Fact]
    public void A_temporary_folder_is_removed_at_the_end_and_the_folders_of_gone_checks_are_swept()
    {
        // The folder name carries a process id. An ended process makes its folder stale, while the
        // test's own id marks one still in use.
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        var stale = Directory.CreateDirectory(Path.Combine(m_Temp, $"citywalk-check-{gone.Id}-0123456789abcdef")).FullName;
        var running = Directory.CreateDirectory(Path.Combine(m_Temp, $"citywalk-check-{Environment.ProcessId}-fedcba9876543210")).FullName;
        var named = Path.Combine(m_Temp, "my-phone");

        string path;
        using (var folder = CheckPhoneFolder.Open(null, m_Temp))
        {
            path = folder.path;
            Assert.True(Directory.Exists(path));
            Assert.False(Directory.Exists(stale));
            Assert.True(Directory.Exists(running));
        }
        Assert.False(Directory.Exists(path));

        using (CheckPhoneFolder.Open(named, m_Temp))
        {
        }
        Assert.True(Directory.Exists(named));
    }

    [Fact]
    public async Task A_check_stopped_with_SIGTERM_removes_its_temporary_phone_folder()
    {
        await using var service = await PackService.StartAsync();
        await using var proxy = await HostileProxy.StartAsync(service.Host.BaseUrl);
        // Holds each request open until the client leaves, so the check is still busy when the
        // signal comes. ContinueWith absorbs the cancellation.
        proxy.hostile = async context =>
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
            return true;
        };
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "citywalk.dll"), "check", "--api-url", proxy.ApiUrl })
        {
            start.ArgumentList.Add(argument);
        }
        // .NET takes its temporary path from TMPDIR on Unix, which puts the folder where the test
        // looks.
        start.Environment["TMPDIR"] = m_Temp;
        using var check = Process.Start(start)!;
        // Both pipes are drained from the start, since a full one would block the check.
        var output = check.StandardOutput.ReadToEndAsync();
        var errors = check.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => proxy.RequestsFor("/v2/appid") > 0, TimeSpan.FromSeconds(60)), "the check never asked for the app");
            var folder = Assert.Single(Directory.GetDirectories(m_Temp, "citywalk-check-*"));

            using (var kill = Process.Start("kill", ["-TERM", check.Id.ToString()]))
            {
                await kill.WaitForExitAsync();
            }
            Assert.True(check.WaitForExit(30_000), "the check did not end on SIGTERM");
            Assert.False(Directory.Exists(folder), await output + await errors);
        }
        finally
        {
            // Reached with a live process only when something above failed.
            if (!check.HasExited)
            {
                check.Kill(entireProcessTree: true);
            }
        }
    }
}
