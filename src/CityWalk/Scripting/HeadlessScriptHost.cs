using CityWalk.Commands;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Scripting;

/// <summary>
/// Plays a script without a window on the fixed 1/60 s clock. Between frames it waits for
/// requests in flight, so a script takes the same frames on any machine.
/// </summary>
public sealed class HeadlessScriptHost : IScriptHost, IDisposable
{
    private readonly AppLaunchOptions m_Options;
    private readonly AppSettings? m_Settings;
    private readonly List<string> m_EarlierLog = [];
    private HeadlessHost m_Host;
    private bool m_SessionOpen = true;

    /// <exception cref="AppStartException">The app could not start.</exception>
    public HeadlessScriptHost(AppLaunchOptions options, DeviceSimulator? device = null, AppSettings? settings = null)
    {
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        m_Settings = settings;
        Device = device ?? new DeviceSimulator();
        m_Host = NewHost();
        Session = AppSession.Start(options, m_Host.Engine, Device, settings);
    }

    public GameEngine Engine => m_Host.Engine;

    public ScriptedInputSource Input => m_Host.Input;

    public DeviceSimulator Device { get; }

    public AppSession Session { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>Asked by every frame; a run stops when it turns true (Ctrl+C).</summary>
    public Func<bool>? StopRequested { get; init; }

    public bool IsStopped => StopRequested?.Invoke() == true;

    public IReadOnlyList<string> Log => [.. m_EarlierLog, .. m_Host.LogSink.messages];

    public void Step()
    {
        Session.AwaitNetwork();
        m_Host.Step();
        Device.Advance(m_Host.Engine.Time.unscaledDeltaTime);
        FramesRun++;
    }

    public void RestartApp()
    {
        var options = RestartOptions(m_Options, Session, Device);
        Session.Dispose();
        m_SessionOpen = false;
        m_EarlierLog.AddRange(m_Host.LogSink.messages);
        m_Host = NewHost();
        Session = AppSession.Start(options, m_Host.Engine, Device, m_Settings);
        m_SessionOpen = true;
    }

    /// <summary>
    /// The options of the next launch on the same phone: the network the phone has now, and the
    /// embedded service on the port it had, since stored answers are keyed by their full URL.
    /// </summary>
    public static AppLaunchOptions RestartOptions(AppLaunchOptions options, AppSession session, DeviceSimulator device) => options with
    {
        Network = device.network.internetReachability,
        ServicePort = session.Service?.Port ?? options.ServicePort,
    };

    /// <summary>Without a window there is no framebuffer: the picture is painted from the last frame's UI draw list.</summary>
    public void SaveScreenshot(string path)
    {
        var ui = UiSystem.For(Engine);
        var size = ui.screenSize;
        using var picture = UiDrawListPicture.Render(ui.drawList, (int)size.X, (int)size.Y, FontLocator.FindUiFont());
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, picture.EncodeToPNG());
    }

    /// <summary>Closes the app, unless a restart that failed to start it left none open.</summary>
    public void Dispose()
    {
        if (m_SessionOpen)
            Session.Dispose();
        m_SessionOpen = false;
    }

    private HeadlessHost NewHost() => new(randomSeed: m_Options.Seed, catchCallbackExceptions: true);
}
