using CityWalk.Commands;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Raylib;

namespace CityWalk.Scripting;

/// <summary>
/// Plays a script in the window at real speed, so a person can watch it: frames take their real
/// time, scripted input joins the window's own, and the simulator panel shows the phone's state.
/// The window's log must include <paramref name="log"/>, which keeps every line across restarts.
/// </summary>
public sealed class WindowScriptHost : IScriptHost, IDisposable
{
    private readonly WindowHost m_Window;
    private readonly AppLaunchOptions m_Options;
    private readonly AppSettings? m_Settings;
    private readonly MemoryLogSink m_Log;
    private bool m_SessionOpen = true;

    /// <exception cref="AppStartException">The app could not start.</exception>
    public WindowScriptHost(WindowHost window, MemoryLogSink log, AppLaunchOptions options, AppSettings? settings = null)
    {
        m_Window = window ?? throw new ArgumentNullException(nameof(window));
        m_Log = log ?? throw new ArgumentNullException(nameof(log));
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        m_Settings = settings;
        Session = AppSession.Start(options, window.Engine, window.Simulator, settings);
    }

    public GameEngine Engine => m_Window.Engine;

    public ScriptedInputSource Input => m_Window.ScriptedInput;

    public DeviceSimulator Device => m_Window.Simulator;

    public AppSession Session { get; private set; }

    public int FramesRun { get; private set; }

    public bool IsStopped => m_Window.ShouldClose;

    public IReadOnlyList<string> Log => m_Log.messages;

    public void Step()
    {
        m_Window.Step();
        FramesRun++;
    }

    public void RestartApp()
    {
        var options = HeadlessScriptHost.RestartOptions(m_Options, Session, Device);
        Session.Dispose();
        m_SessionOpen = false;
        m_Window.RestartEngine();
        Session = AppSession.Start(options, m_Window.Engine, Device, m_Settings);
        m_SessionOpen = true;
    }

    public void SaveScreenshot(string path) => m_Window.SaveScreenshot(path);

    /// <summary>Closes the app, unless a restart that failed to start it left none open.</summary>
    public void Dispose()
    {
        if (m_SessionOpen)
            Session.Dispose();
        m_SessionOpen = false;
    }
}
