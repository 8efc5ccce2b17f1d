using CityWalk.Engine.Device;
using CityWalk.Engine.Input;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Media;
using CityWalk.Engine.Timing;
using CityWalk.Engine.UI;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// Runs an engine in the window: wall-clock time, raylib rendering, input and audio, and the device
/// simulator beside the phone (its panel, its shortcuts, its clock advanced with every frame).
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly RaylibAudioBackend? m_Audio;
    private readonly IReadOnlyList<ILogSink> m_ExtraSinks;

    private WindowHost(RaylibWindow window, DeviceSimulator simulator, IReadOnlyList<ILogSink> extraSinks)
    {
        Window = window;
        Simulator = simulator;
        Controls = new SimulatorControls(simulator);
        Log = new RecentLogSink();
        Renderer = new RaylibRenderer(window);
        Input = new RaylibInputSource(window)
        {
            IsReservedKey = SimulatorControls.IsReserved,
        };
        m_ExtraSinks = extraSinks;
        Engine = NewEngine();
        Panel = new SimulatorPanel(Controls, window.Font, Log) { Stats = Stats };
        Renderer.DrawPanel = Panel.Draw;
        Renderer.DrawScreenOverlay = DrawPinchFingers;
        Renderer.PanelKey = Panel.StateKey;
        Renderer.OutsideKey = () => Input.PinchFingers?.ToString() ?? "";
        if (window.Font.Warning is { } fontWarning)
        {
            Engine.Log.LogWarning(fontWarning);
        }
        if (RaylibAudioBackend.TryOpen(out var audio, out var audioError))
        {
            m_Audio = audio;
            Engine.Audio = audio!;
        }
        else
        {
            Engine.Log.Log($"Sound is off: {audioError}");
        }
    }

    /// <summary>
    /// Replaces the engine with a fresh one in the same window, phone and log: the app quits and
    /// a new one can start on the same simulated phone. Nothing of the old engine runs again.
    /// </summary>
    public void RestartEngine()
    {
        Engine = NewEngine();
        if (m_Audio is not null)
        {
            Engine.Audio = m_Audio;
        }
    }

    private GameEngine NewEngine()
    {
        var engine = new GameEngine(new EngineOptions
        {
            clock = new SystemClock(),
            renderer = Renderer,
            input = new CompositeInputSource(Input, ScriptedInput),
            logSinks = [new ConsoleLogSink(), Log, .. m_ExtraSinks],
        });
        // The UI lays out against the simulated phone's screen and measures with the font the window draws.
        var ui = UiSystem.For(engine);
        ui.screen = Simulator.screen;
        ui.font = Window.Font.Metrics;
        return engine;
    }

    /// <summary>Opens the window; false (with the reason) when there is no display.</summary>
    public static bool TryOpen(WindowOptions options, DeviceSimulator? simulator, out WindowHost? host, out string error, IReadOnlyList<ILogSink>? extraSinks = null)
    {
        host = null;
        if (!RaylibWindow.TryOpen(options, out var window, out error))
        {
            return false;
        }
        if (simulator is null)
        {
            simulator = new DeviceSimulator();
            simulator.SetScreenSize(options.ScreenWidth, options.ScreenHeight);
        }
        host = new WindowHost(window!, simulator, extraSinks ?? []);
        return true;
    }

    public GameEngine Engine { get; private set; }

    public RaylibWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInputSource Input { get; }

    /// <summary>
    /// Events queued here reach the engine after the window's own input of the same frame, through
    /// the same pipeline, so tests can drive the app in its window. While the real mouse is over
    /// the phone's screen it moves the pointer too; park it outside before scripting pointer input.
    /// </summary>
    public ScriptedInputSource ScriptedInput { get; } = new();

    public DeviceSimulator Simulator { get; }

    public SimulatorControls Controls { get; }

    public SimulatorPanel Panel { get; }

    public RecentLogSink Log { get; }

    /// <summary>Where F9 saves screenshots: the user's pictures folder (XDG_PICTURES_DIR), else the user's data folder.</summary>
    public string ScreenshotDirectory { get; set; } = DefaultScreenshotDirectory();

    public int FramesRun { get; private set; }

    private static readonly KeyboardKey[] s_ShortcutKeys =
        [.. SimulatorControls.Shortcuts.Select(s => ToRaylib(s.Key)).Distinct(), KeyboardKey.Q, KeyboardKey.Escape];

    private readonly List<GlfwInputTap.TapEvent> m_KeyPresses = new();
    private readonly List<GlfwInputTap.TapEvent> m_Presses = new();

    /// <summary>Frame rate and frame-time split of this window's frames.</summary>
    public FrameStats Stats { get; } = new();

    private volatile bool m_CloseRequested;

    /// <summary>
    /// The window is to close: its close button, Ctrl+Q, Escape with the mouse over the panel (on the
    /// phone Escape is the app's back key), or <see cref="RequestClose"/>.
    /// </summary>
    public bool ShouldClose => m_CloseRequested || Window.ShouldClose;

    /// <summary>Asks the run to end after the current frame; safe from any thread (a signal handler).</summary>
    public void RequestClose() => m_CloseRequested = true;

    /// <summary>Runs frames until the window is closed, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        while (!ShouldClose && (maxFrames is null || FramesRun < maxFrames))
        {
            Step();
        }
    }

    /// <summary>One frame: simulator keys, the engine's frame (drawing the window), the simulator's clock.</summary>
    public void Step()
    {
        HandleShortcuts();
        if (GlfwInputTap.IsInstalled)
        {
            // A tap on a chip may press and release between two frames, unseen by the button's state.
            GlfwInputTap.PeekLeftPresses(m_Presses);
            Panel.TakePresses(m_Presses.Select(p => p.Mouse));
        }
        HandlePlacePhone();
        var (w, h) = (Simulator.screen.width, Simulator.screen.height);
        Window.SetScreenSize(w, h);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.Frame();
        RecordFrame(start);
        Simulator.Advance(Engine.Time.unscaledDeltaTime);
        FramesRun++;
        if (Controls.ScreenshotRequested)
        {
            Controls.ScreenshotRequested = false;
            var path = Path.Combine(ScreenshotDirectory, $"citywalk-{DateTime.Now:yyyyMMdd-HHmmss}.png");
            try
            {
                SaveScreenshot(path);
                Engine.Log.Log($"Screenshot saved to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Log.LogError($"The screenshot could not be saved to {path}: {e.Message}");
            }
        }
    }

    private void RecordFrame(long start)
    {
        var total = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var draw = Renderer.LastDrawSeconds * 1000;
        var present = Window.LastPresentSeconds * 1000;
        // What is neither drawing, presenting nor raylib's wait for the frame's turn is the update.
        var update = Math.Max(0, total - draw - present - Window.LastWaitSeconds * 1000);
        Stats.Add(start / (double)System.Diagnostics.Stopwatch.Frequency, new FrameSplit(update, draw, present));
    }

    /// <summary>Runs one more frame and writes the whole window as it showed it (phone and panel) as a PNG.</summary>
    public void SaveWindowScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Window.CaptureWindowOnNextPresent(full);
        Step();
    }

    /// <summary>Writes what the phone's screen showed in the last frame as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllBytes(path, Engine.CaptureScreenshotAsPNG());
    }

    /// <summary>The pictures folder's CityWalk folder, or the user's data folder when there is no pictures folder.</summary>
    public static string DefaultScreenshotDirectory()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0
            ? Path.Combine(pictures, "CityWalk")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "CityWalk", "screenshots");
    }

    public void Dispose()
    {
        m_Audio?.Dispose();
        Window.Dispose();
    }

    private void HandleShortcuts()
    {
        if (GlfwInputTap.IsInstalled)
        {
            // Every press since the last frame with the modifiers and pointer of its moment, so a tap
            // shorter than a frame (Ctrl+Q included) counts too.
            GlfwInputTap.PeekKeyPresses(m_KeyPresses);
            foreach (var press in m_KeyPresses)
            {
                HandleShortcut(press.Code, (press.Mods & GlfwInputTap.ControlMod) != 0, (press.Mods & GlfwInputTap.AltMod) != 0,
                    (press.Mods & GlfwInputTap.ShiftMod) != 0, press.Mouse.X);
            }
            return;
        }
        var ctrl = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl);
        var alt = AltHeld();
        var shift = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var key in s_ShortcutKeys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(key) || Raylib_cs.Raylib.IsKeyPressedRepeat(key))
            {
                HandleShortcut((int)key, ctrl, alt, shift, Raylib_cs.Raylib.GetMouseX());
            }
        }
    }

    /// <summary>
    /// A key pressed in the window: Ctrl+Q, or Escape with the mouse over the panel (on the phone
    /// Escape is the app's back key), closes it; the simulator's keys change the phone.
    /// </summary>
    private void HandleShortcut(int key, bool ctrl, bool alt, bool shift, float mouseX)
    {
        if ((ctrl && key == (int)KeyboardKey.Q) || (key == (int)KeyboardKey.Escape && mouseX >= Window.WindowWidth - Window.PanelWidth))
        {
            RequestClose();
            return;
        }
        foreach (var shortcut in SimulatorControls.Shortcuts.DistinctBy(s => s.Key))
        {
            if ((int)ToRaylib(shortcut.Key) == key)
            {
                Controls.Handle(shortcut.Key, alt, shift);
            }
        }
    }

    private void HandlePlacePhone()
    {
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Right) && AltHeld() && Window.Layout.Contains(mouse))
        {
            Controls.PlacePhoneAt(Window.Layout.ToScreen(mouse));
        }
    }

    private static bool AltHeld() => Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);

    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => throw new NotSupportedException($"Key {key} has no simulator shortcut mapping."),
    };

    private void DrawPinchFingers()
    {
        if (Input.PinchFingers is { } fingers)
        {
            var colour = new Color(255, 255, 255, 140);
            Raylib_cs.Raylib.DrawCircleV(fingers.first, 14f, colour);
            Raylib_cs.Raylib.DrawCircleV(fingers.second, 14f, colour);
        }
    }
}
