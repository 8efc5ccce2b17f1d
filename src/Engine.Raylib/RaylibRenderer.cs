using CityWalk.Engine.Media;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.UI;
using Raylib_cs;
using Texture2D = CityWalk.Engine.Media.Texture2D;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// The engine's renderer in the window: collects the frame's camera passes and UI lists during the
/// render step and replays them at its end (texture cameras, screen cameras, UI), then shows the
/// phone and the panel beside it.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IRenderBackend, IUiDrawListSink
{
    private readonly RaylibWindow m_Window;
    private readonly List<CameraPass> m_Cameras = new();
    private readonly List<UiDrawList> m_Ui = new();
    private bool m_InFrame;

    public RaylibRenderer(RaylibWindow window)
    {
        m_Window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public RaylibWindow Window => m_Window;

    /// <summary>Colour the phone screen is cleared to before anything is drawn.</summary>
    public Color32 Background { get; set; } = Color32.Black;

    /// <summary>Draws the simulator panel (or anything else) beside the phone, in window pixels.</summary>
    public Action<Rectangle>? DrawPanel { get; set; }

    /// <summary>Draws over the phone screen after the UI (e.g. the simulated second finger of a pinch).</summary>
    public Action? DrawScreenOverlay { get; set; }

    public (int width, int height) ScreenSize => m_Window.ScreenSize;

    public IFontMetrics FontMetrics => m_Window.Font.Metrics;

    public int FramesRendered { get; private set; }

    /// <summary>Seconds the last frame spent replaying its draw lists (cameras and UI into the phone's screen).</summary>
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
        m_Window.Present(DrawPanel);
        FramesRendered++;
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
