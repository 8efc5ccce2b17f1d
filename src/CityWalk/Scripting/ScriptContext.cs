using CityWalk.Commands;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.UI;
using CityWalk.Engine.UI.Testing;

namespace CityWalk.Scripting;

/// <summary>
/// What a running step works with: the host (engine, phone, app session), the UI driver, and time
/// in app seconds. App time is the simulated phone's clock, which every frame moves (by exactly
/// 1/60 s headless, by the frame's real duration in the window) and which goes on across restarts.
/// </summary>
public sealed class ScriptContext
{
    private UiDriver? m_Ui;

    public ScriptContext(IScriptHost host, string screenshotDirectory)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        ScreenshotDirectory = screenshotDirectory ?? throw new ArgumentNullException(nameof(screenshotDirectory));
    }

    public IScriptHost Host { get; }

    public AppSession Session => Host.Session;

    public GameEngine Engine => Host.Engine;

    public DeviceSimulator Device => Host.Device;

    /// <summary>The UI driver on the current engine (a new one after a restart).</summary>
    public UiDriver Ui => m_Ui is { } ui && ui.Engine == Engine ? ui : m_Ui = new UiDriver(Host);

    /// <summary>Where relative screenshot paths go.</summary>
    public string ScreenshotDirectory { get; }

    /// <summary>Seconds of app time since the script started.</summary>
    public double AppTime => Device.time;

    /// <summary>Runs one frame; fails once the window is closed or the run is stopped.</summary>
    public void Frame()
    {
        if (Host.IsStopped)
            throw new StepFailedException("the run was stopped before the step ended");
        Host.Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of app time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = AppTime + seconds - 1e-9;
        while (AppTime < end)
            Frame();
    }

    /// <summary>Runs frames until the condition holds (checked first, then after each frame) or the bound in app seconds has passed.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = AppTime + seconds - 1e-9;
        while (true)
        {
            if (condition())
                return true;
            if (AppTime >= end)
                return false;
            Frame();
        }
    }

    /// <summary>
    /// Taps the visible label showing <paramref name="target"/>, or else the visible element of that
    /// name: what a person would tap when told "tap Download". With <paramref name="within"/>, only
    /// labels inside the element of that name count.
    /// </summary>
    public void Tap(string target, string? within = null)
    {
        var scope = Scope(within);
        try
        {
            if (Ui.FindVisibleText(target, scope) is not null)
                Ui.TapText(target, scope);
            else if (scope is null && Ui.IsVisible(target))
                Ui.Tap(target);
            else
                throw new StepFailedException(Nothing(target, within));
        }
        catch (InvalidOperationException e)
        {
            throw new StepFailedException(e.Message);
        }
    }

    /// <summary>The middle of what <paramref name="target"/> names, as <see cref="Tap"/> finds it.</summary>
    public System.Numerics.Vector2 CenterOf(string target, string? within = null)
    {
        var scope = Scope(within);
        if (Ui.FindVisibleText(target, scope) is { } label)
            return label.screenRect.center;
        if (scope is null && Ui.IsVisible(target))
            return Ui.Center(target);
        throw new StepFailedException(Nothing(target, within));
    }

    /// <summary>The active element named <paramref name="name"/> (or path), for "in \"NAME\""; null for none asked.</summary>
    public GameObject? Scope(string? name) => name is null ? null
        : Engine.Find(name) ?? throw new StepFailedException($"there is no active element \"{name}\" to look in");

    private static string Nothing(string target, string? within) => within is null
        ? $"nothing on the screen shows \"{target}\", and no visible element is named so"
        : $"nothing in \"{within}\" shows \"{target}\"";

    public ScreenState Screen()
    {
        var stack = Session.Switcher.stackFromBottom;
        return new ScreenState(Engine.SceneManager.activeScene.name, stack, Ui.VisibleTexts());
    }

    /// <summary>The screen size in pixels, for lengths given in % of it.</summary>
    public System.Numerics.Vector2 ScreenSize => UiSystem.For(Engine).screenSize;
}
