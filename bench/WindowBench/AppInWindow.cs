using CityWalk.Commands;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.Raylib;

namespace CityWalk.WindowBench;

/// <summary>
/// The demo app in a real window for the window benchmarks: its embedded services and phone on
/// a fresh data folder (removed again on dispose), stepped until the map is shown, with the real
/// mouse parked in the window's corner so it touches neither phone nor panel. The phone is one
/// whose one-time tutorial was already seen, so the map is what the window shows.
/// </summary>
public sealed class AppInWindow : IDisposable
{
    private readonly string m_Data;

    private AppInWindow(string data, WindowHost host, AppSession session)
    {
        m_Data = data;
        Host = host;
        Session = session;
    }

    public WindowHost Host { get; }

    public AppSession Session { get; }

    /// <summary>Opens the window and starts the app up to its map; false (with the reason) when there is no display.</summary>
    public static bool TryStart(string title, out AppInWindow? app, out string error)
    {
        app = null;
        var data = Directory.CreateTempSubdirectory("citywalk-window-bench-").FullName;
        if (!WindowHost.TryOpen(new WindowOptions { Title = title }, null, out var host, out error))
        {
            Directory.Delete(data, recursive: true);
            return false;
        }
        AppSession? session = null;
        try
        {
            var phone = Path.Combine(data, "phone");
            Directory.CreateDirectory(phone);
            using (var preferences = Preferences.OpenInDirectory(phone))
            {
                preferences.SetInt(TutorialController.SHOW_TUTORIAL_KEY, 1);
            }
            session = AppSession.Start(new AppLaunchOptions
            {
                DataDirectory = phone,
                ServiceDataDirectory = Path.Combine(data, "services"),
                ServicePort = 0,
            }, host!.Engine, host.Simulator);
            Raylib_cs.Raylib.SetMousePosition(1, 1);
            for (var frame = 0; frame < 1800 && !session.IsMapShown; frame++) host.Step();
            if (!session.IsMapShown) throw new InvalidOperationException("the map was not shown within 1,800 frames");
            app = new AppInWindow(data, host, session);
            return true;
        }
        catch
        {
            session?.Dispose();
            host!.Dispose();
            Directory.Delete(data, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }
}
