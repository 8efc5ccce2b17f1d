using CityWalk.Engine.Media;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.UI;
using Raylib_cs;
using Texture2D = CityWalk.Engine.Media.Texture2D;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// The engine's renderer in the window: collects the frame's camera passes and UI lists during the
/// render step and replays them at its end (texture cameras, screen cameras, UI), then shows the
/// phone and the panel beside it. A frame that would draw exactly what the window already shows
/// (the same camera passes, UI lists, textures and meshes, the same <see cref="PanelKey"/> and
/// <see cref="OutsideKey"/>) is not drawn again: the window only polls its input and waits for the
/// next frame, so an idle phone costs next to nothing. It is still drawn when anything else drew
/// into the window meanwhile, and at least every <see cref="MaxIdleSeconds"/>, so a window
/// uncovered by another one is repainted. The panel is drawn again only when its key changed or
/// at least every <see cref="PanelRefreshSeconds"/> (for figures left out of its key): a frame
/// where only the phone changed, such as a drag of the map, shows the panel's last picture.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IRenderBackend, IUiDrawListSink
{
    private readonly RaylibWindow m_Window;
    private readonly List<CameraPass> m_Cameras = new();
    private readonly List<UiDrawList> m_Ui = new();
    private readonly FrameContent m_Shown = new();
    private readonly System.Diagnostics.Stopwatch m_SincePresent = new();
    private readonly System.Diagnostics.Stopwatch m_SincePanel = new();
    private string? m_PanelShown;
    private int m_WindowDrawsShown = -1;
    private bool m_InFrame;

    /// <summary>Longest time in seconds the window goes without drawing while nothing changes.</summary>
    public double MaxIdleSeconds { get; set; } = 1.0;

    /// <summary>Longest time in seconds the panel's picture is shown without being drawn again while its key stays the same.</summary>
    public double PanelRefreshSeconds { get; set; } = 1.0;

    public RaylibRenderer(RaylibWindow window)
    {
        m_Window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public RaylibWindow Window => m_Window;

    /// <summary>Colour the phone screen is cleared to before anything is drawn.</summary>
    public Color32 Background { get; set; } = Color32.Black;

    /// <summary>Draws the simulator panel (or anything else) beside the phone, into the panel's picture.</summary>
    public RaylibWindow.PanelDrawer? DrawPanel { get; set; }

    /// <summary>A key for everything the panel shows and the mouse it reacts to: when it changes the panel is drawn again.</summary>
    public Func<string>? PanelKey { get; set; }

    /// <summary>Draws over the phone screen after the UI (e.g. the simulated second finger of a pinch).</summary>
    public Action? DrawScreenOverlay { get; set; }

    public (int width, int height) ScreenSize => m_Window.ScreenSize;

    public IFontMetrics FontMetrics => m_Window.Font.Metrics;

    public int FramesRendered { get; private set; }

    /// <summary>Frames actually drawn and shown; frames without change are rendered but not drawn.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>
    /// A key for everything else the window draws besides the phone's UI lists and the panel (the
    /// pinch fingers): when it changes the frame is drawn.
    /// </summary>
    public Func<string>? OutsideKey { get; set; }

    /// <summary>Seconds the last frame spent replaying its draw lists (cameras and UI into the phone's screen); 0 for a frame not drawn.</summary>
    public double LastDrawSeconds { get; private set; }

    public void BeginFrame(Time time)
    {
        if (m_InFrame)
        {
            throw new InvalidOperationException("BeginFrame was called twice; call EndFrame after each BeginFrame.");
        }
        m_InFrame = true;
        m_Cameras.Clear();
        m_Ui.Clear();
        m_Window.BeginFrame();
    }

    public void SubmitCamera(CameraPass pass) => m_Cameras.Add(pass ?? throw new ArgumentNullException(nameof(pass)));

    public void SubmitUi(UiDrawList list) => m_Ui.Add(list ?? throw new ArgumentNullException(nameof(list)));

    public void EndFrame()
    {
        if (!m_InFrame)
        {
            throw new InvalidOperationException("EndFrame was called without BeginFrame.");
        }
        m_InFrame = false;
        FramesRendered++;
        var panel = PanelKey?.Invoke() ?? "";
        var changed = m_Shown.Update(m_Cameras, m_Ui, $"{m_Window.WindowWidth}x{m_Window.WindowHeight}|{m_Window.ScreenSize}|{OutsideKey?.Invoke()}|{panel}");
        if (!changed && m_Window.Draws == m_WindowDrawsShown && !m_Window.WindowCapturePending && m_SincePresent.Elapsed.TotalSeconds < MaxIdleSeconds)
        {
            LastDrawSeconds = 0;
            m_Window.Idle();
            return;
        }
        var drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var ordered = RenderOrder.Cameras(m_Cameras).ToList();
        var scene = m_Window.Scene3D;
        foreach (var pass in ordered.Where(p => p.Target is not null))
        {
            scene.RenderInto(pass.Target!, pass.View, pass.Clear ?? Color32.Clear, () => Replay(pass.Draws));
        }
        m_Window.RenderScreen(Background, () =>
        {
            foreach (var pass in ordered.Where(p => p.Target is null))
            {
                if (pass.Clear is { } clear)
                {
                    Raylib_cs.Raylib.ClearBackground(RaylibUiRenderer.ToRaylib(clear));
                }
                scene.Render(pass.View, () => Replay(pass.Draws));
            }
            foreach (var list in m_Ui)
            {
                m_Window.Ui.Render(list);
            }
            DrawScreenOverlay?.Invoke();
        });
        LastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
        var panelChanged = !string.Equals(panel, m_PanelShown, StringComparison.Ordinal) || !m_SincePanel.IsRunning || m_SincePanel.Elapsed.TotalSeconds >= PanelRefreshSeconds;
        m_Window.Present(DrawPanel, panelChanged);
        if (panelChanged)
        {
            m_PanelShown = panel;
            m_SincePanel.Restart();
        }
        FramesPresented++;
        m_SincePresent.Restart();
        m_WindowDrawsShown = m_Window.Draws;
    }

    public Texture2D CaptureScreenshotAsTexture() => m_Window.CaptureScreenshotAsTexture();

    private void Replay(Scene3DDrawList draws)
    {
        var scene = m_Window.Scene3D;
        foreach (var c in draws.Commands)
        {
            switch (c.Kind)
            {
                case Scene3DCommandKind.Mesh:
                    scene.DrawMesh(c.Mesh!, c.World, c.Color, c.Texture);
                    break;
                case Scene3DCommandKind.Model:
                    scene.DrawModel(c.Model!, c.World, c.Color);
                    break;
                case Scene3DCommandKind.Line:
                    scene.DrawLine(c.From, c.To, c.Color);
                    break;
            }
        }
    }
}
