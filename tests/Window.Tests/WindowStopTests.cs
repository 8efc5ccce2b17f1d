/*
 * Starts the app as a child process, asks it to stop by signal or by keyboard, and checks for exit
 * code 0 and no leftover preferences log. Each run waits for a line of the app's output before it
 * sends the request, so the request meets a running window. The temporary root holds the phone and
 * service directories and is deleted after the test.
 */
using System.Runtime.InteropServices;
using CityWalk.TestSupport;

namespace CityWalk.Window.Tests;

/// <summary>The window as a user runs it from a terminal: Ctrl+C or SIGTERM closes it, and the app's stores with it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowStopTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cw-window-stop-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [WindowFact]
    public async Task The_window_closes_on_SIGINT_and_on_SIGTERM_with_the_phone_stores_closed()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            // A phone directory per signal, such as SIGINT, keeps the file check of one run apart
            // from files of the other.
            var phone = Path.Combine(m_Root, signal.ToString());
            var environment = new Dictionary<string, string>
            {
                ["CITYWALK_RouteService__DataDirectory"] = Path.Combine(m_Root, "services"),
                ["CITYWALK_App__ServicePort"] = "0",
            };
            using var window = CitywalkProcess.Start(m_Root, environment, "--data-dir", phone);
            await window.WaitForLineAsync(l => l.Contains("CityWalk: app ", StringComparison.Ordinal), "the start-up line");

            window.Signal(signal);

            Assert.True(await window.WaitForExitAsync() == 0, window.Errors);
            Assert.Contains(window.Output, l => l.StartsWith($"{signal}: closing the window", StringComparison.Ordinal));
            // SQLite removes its write-ahead log when the last connection closes cleanly, so a
            // remaining -wal file means the store was not closed.
            Assert.False(File.Exists(Path.Combine(phone, "preferences.sqlite-wal")), "the preferences were left open");
        }
    }

    [WindowFact]
    public async Task Ctrl_Q_closes_the_window_with_the_phone_stores_closed()
    {
        var phone = Path.Combine(m_Root, "ctrl-q");
        var environment = new Dictionary<string, string>
        {
            ["CITYWALK_RouteService__DataDirectory"] = Path.Combine(m_Root, "services"),
            ["CITYWALK_App__ServicePort"] = "0",
        };
        using var window = CitywalkProcess.Start(m_Root, environment, "--data-dir", phone);
        // Waits for a later point than the signal test does, because the key press needs a window
        // that is up and reading input.
        await window.WaitForLineAsync(l => l.Contains("Images loaded ok", StringComparison.Ordinal), "the end of start-up");

        // Without a window manager the keyboard goes to the window under the pointer: the middle of the screen.
        using (var x = XTestInput.Open())
        {
            x.MoveTo(800, 500);
            // Control goes down before Q and comes up after it, so the app sees the two as one
            // shortcut.
            x.TapKey(XTestInput.KeyQ, XTestInput.ControlLeft);
        }

        Assert.True(await window.WaitForExitAsync() == 0, window.Errors);
        Assert.False(File.Exists(Path.Combine(phone, "preferences.sqlite-wal")), "the preferences were left open");
    }
}
