using CityWalk.Engine.Rendering;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Media;

/// <summary>
/// The headless renderer for media and UI: draws nothing, but keeps what the last frame submitted
/// so tests can read it, and captures a blank screen of its size.
/// </summary>
public sealed class RecordingRenderer : IRenderer, IRenderBackend, IUiDrawListSink
{
    private readonly List<CameraPass> m_Cameras = new();
    private readonly List<UiDrawList> m_Ui = new();
    private readonly HeadlessScreenCapture m_Capture;
    private bool m_InFrame;

    public RecordingRenderer(int screenWidth, int screenHeight, IFontMetrics fontMetrics)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(screenWidth), "The screen must have a positive size.");
        }
        ScreenSize = (screenWidth, screenHeight);
        FontMetrics = fontMetrics ?? throw new ArgumentNullException(nameof(fontMetrics));
        m_Capture = new HeadlessScreenCapture(() => ScreenSize);
    }

    public (int width, int height) ScreenSize { get; set; }

    public IFontMetrics FontMetrics { get; }

    public int FramesRendered { get; private set; }

    /// <summary>Camera passes of the last completed frame, in the order the window would draw them.</summary>
    public IReadOnlyList<CameraPass> LastCameras { get; private set; } = [];

    /// <summary>UI lists of the last completed frame, back to front (copies, safe to keep).</summary>
    public IReadOnlyList<IReadOnlyList<DrawCommand>> LastUi { get; private set; } = [];

    public void BeginFrame(Time time)
    {
        if (m_InFrame)
        {
            throw new InvalidOperationException("BeginFrame was called twice; call EndFrame after each BeginFrame.");
        }
        m_InFrame = true;
        m_Cameras.Clear();
        m_Ui.Clear();
    }

    public void EndFrame()
    {
        if (!m_InFrame)
        {
            throw new InvalidOperationException("EndFrame was called without BeginFrame.");
        }
        m_InFrame = false;
        LastCameras = [.. RenderOrder.Cameras(m_Cameras)];
        LastUi = [.. m_Ui.Select(l => (IReadOnlyList<DrawCommand>)[.. l.Commands])];
        FramesRendered++;
    }

    public void SubmitCamera(CameraPass pass)
    {
        RequireFrame();
        m_Cameras.Add(pass ?? throw new ArgumentNullException(nameof(pass)));
    }

    public void SubmitUi(UiDrawList list)
    {
        RequireFrame();
        m_Ui.Add(list ?? throw new ArgumentNullException(nameof(list)));
    }

    public Texture2D CaptureScreenshotAsTexture() => m_Capture.CaptureScreenshotAsTexture();

    private void RequireFrame()
    {
        if (!m_InFrame)
        {
            throw new InvalidOperationException("Draws can only be submitted during the render step (from a GameEngine.render handler).");
        }
    }
}
