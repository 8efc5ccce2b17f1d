using CityWalk.Commands;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;

namespace CityWalk.Scripting;

/// <summary>
/// Where a script plays: the app's session on an engine and a simulated phone, stepped frame by
/// frame headless (fixed clock, waiting for the network between frames) or in the window (at real
/// speed). <see cref="IFrameHost.Step"/> also moves the phone's clock.
/// </summary>
public interface IScriptHost : IFrameHost
{
    DeviceSimulator Device { get; }

    /// <summary>The running app; a new one after <see cref="RestartApp"/>.</summary>
    AppSession Session { get; }

    /// <summary>Frames run since the script started, across restarts.</summary>
    int FramesRun { get; }

    /// <summary>True once the window was closed or the run was asked to stop (Ctrl+C): the script cannot go on.</summary>
    bool IsStopped { get; }

    /// <summary>Quits the app and starts it again on the same phone (data directory, position, network).</summary>
    void RestartApp();

    /// <summary>Writes what the phone's screen shows now as a PNG.</summary>
    void SaveScreenshot(string path);

    /// <summary>Every line the app logged since the script started, across restarts, oldest first.</summary>
    IReadOnlyList<string> Log { get; }
}
