using System.Numerics;
using CityWalk.Engine.Media;
using Raylib_cs;
using Texture2D = CityWalk.Engine.Media.Texture2D;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// The desktop window that is the phone. The phone's screen is rendered off screen at its own
/// resolution, then shown scaled inside a phone frame beside the simulator panel; captures read
/// that off-screen picture, so they are exactly the phone's pixels and stay valid after the swap.
/// The panel is kept in a picture of its own and drawn again only when asked to, and the phone's
/// frame is a picture made once per size: each shown frame then costs the phone's screen and three
/// copies, which matters where GL is a software rasteriser sharing the CPU with the app. The window
/// paces its frames itself (raylib's own limit is off), so the time a frame worked and the time it
/// waited for its turn are both measured, not inferred.
/// Only one window can exist per process (raylib keeps one GL context).
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable, IScreenCapture
{
    private static int s_Open;

    private readonly WindowOptions m_Options;
    private readonly RaylibTextureCache m_Textures = new();
    private RenderTexture2D m_Screen;
    private RenderTexture2D m_Panel;
    private int m_PanelLeft;
    private readonly PhoneFrame m_Frame = new();
    private int m_ScreenWidth;
    private int m_ScreenHeight;
    private readonly System.Diagnostics.Stopwatch m_SinceFrame = System.Diagnostics.Stopwatch.StartNew();
    private bool m_Disposed;
    private string? m_WindowCapturePath;

    private RaylibWindow(WindowOptions options)
    {
        m_Options = options;
        Font = RaylibUiFont.Load(options.FontPath);
        Ui = new RaylibUiRenderer(m_Textures, Font);
        Scene3D = new Raylib3DRenderer(m_Textures);
        m_ScreenWidth = options.ScreenWidth;
        m_ScreenHeight = options.ScreenHeight;
        m_Screen = LoadScreenTarget(m_ScreenWidth, m_ScreenHeight);
    }

    /// <summary>Opens the window, or explains why it cannot (no display, a window already open).</summary>
    public static bool TryOpen(WindowOptions options, out RaylibWindow? window, out string error)
    {
        ArgumentNullException.ThrowIfNull(options);
        window = null;
        var noDisplay = DisplayProbe.WhyNoDisplay();
        if (noDisplay is not null)
        {
            error = noDisplay;
            return false;
        }
        if (Interlocked.CompareExchange(ref s_Open, 1, 0) != 0)
        {
            error = "a window is already open in this process";
            return false;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_Open, 0);
            error = "the window could not be opened (no usable OpenGL display)";
            return false;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        GlfwInputTap.TryInstall();
        // Frames are paced by Present and Idle, which know what they waited.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Raylib_cs.Raylib.SetWindowMinSize(480, 360);
        window = new RaylibWindow(options);
        error = "";
        return true;
    }

    public RaylibUiFont Font { get; }

    public RaylibUiRenderer Ui { get; }

    public Raylib3DRenderer Scene3D { get; }

    /// <summary>The phone screen's current size in screen pixels (wider than high in landscape).</summary>
    public (int width, int height) ScreenSize => (m_ScreenWidth, m_ScreenHeight);

    public bool ShouldClose => Raylib_cs.Raylib.WindowShouldClose();

    public int WindowWidth => Raylib_cs.Raylib.GetScreenWidth();

    public int WindowHeight => Raylib_cs.Raylib.GetScreenHeight();

    public int PanelWidth => m_Options.PanelWidth;

    public PhoneLayout Layout
    {
        get
        {
            var (w, h) = ScreenSize;
            return PhoneLayout.Fit(WindowWidth, WindowHeight, m_Options.PanelWidth, w, h);
        }
    }

    /// <summary>Resizes the phone's screen (a turn swaps the sides); the render target is re-created.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}x{height} pixels cannot be shown.");
        }
        if (width == m_ScreenWidth && height == m_ScreenHeight)
        {
            return;
        }
        m_ScreenWidth = width;
        m_ScreenHeight = height;
        Raylib_cs.Raylib.UnloadRenderTexture(m_Screen);
        m_Screen = LoadScreenTarget(width, height);
        Draws++;
    }

    /// <summary>
    /// Counts what changed the screen target or the window (renders, presents, a new screen
    /// target), so a renderer can tell whether anyone else drew since its own last frame.
    /// </summary>
    public int Draws { get; private set; }

    /// <summary>Frees GPU copies of textures destroyed since the last frame.</summary>
    public void BeginFrame() => m_Textures.Sweep();

    /// <summary>Draws the phone's screen: <paramref name="draw"/> runs with the screen as the target, cleared to <paramref name="clear"/>.</summary>
    public void RenderScreen(Color32 clear, Action draw)
    {
        Draws++;
        Raylib_cs.Raylib.BeginTextureMode(m_Screen);
        Raylib_cs.Raylib.ClearBackground(RaylibUiRenderer.ToRaylib(clear));
        try
        {
            draw();
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>Seconds the last <see cref="Present"/> worked (drawing the window and swapping), without the wait for the next frame's turn.</summary>
    public double LastPresentSeconds { get; private set; }

    /// <summary>Seconds the last <see cref="Present"/> or <see cref="Idle"/> waited for the next frame's turn (the frame-rate limit).</summary>
    public double LastWaitSeconds { get; private set; }

    /// <summary>
    /// Shows the phone (frame and screen) and the panel beside it, swaps, waits for the next
    /// frame's turn and reads the window's events. The panel's picture is drawn again by
    /// <paramref name="drawPanel"/> when <paramref name="panelChanged"/> (or the window's size
    /// changed); otherwise the picture drawn last is shown.
    /// </summary>
    public void Present(PanelDrawer? drawPanel = null, bool panelChanged = true)
    {
        Draws++;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Show(drawPanel, panelChanged);
        }
        finally
        {
            LastPresentSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            WaitForTurn();
            Raylib_cs.Raylib.PollInputEvents();
        }
    }

    /// <summary>Draws the panel into its picture: <c>area</c> is the whole picture, <c>origin</c> where it lies in the window (for the mouse).</summary>
    public delegate void PanelDrawer(Rectangle area, Vector2 origin);

    /// <summary>Saves the whole window (phone, frame and panel) as a PNG when the next frame is presented.</summary>
    public void CaptureWindowOnNextPresent(string path) => m_WindowCapturePath = path;

    /// <summary>Whether a window picture waits for the next present (so that frame must be drawn).</summary>
    public bool WindowCapturePending => m_WindowCapturePath is not null;

    private void Show(PanelDrawer? drawPanel, bool panelChanged)
    {
        var showPanel = drawPanel is not null && m_Options.PanelWidth > 0;
        if (showPanel)
        {
            UpdatePanel(drawPanel!, panelChanged);
        }
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Color(38, 41, 46, 255));
        var layout = Layout;
        var screen = new Rectangle(layout.X, layout.Y, layout.Width, layout.Height);
        m_Frame.Draw(new Rectangle(layout.X - PhoneLayout.Bezel, layout.Y - PhoneLayout.Bezel, layout.Width + 2 * PhoneLayout.Bezel, layout.Height + 2 * PhoneLayout.Bezel), screen);
        // The screen and the panel are copied, not blended: they are opaque, but what was drawn
        // into them left their alpha below one where text and translucent shapes blended in.
        var src = new Rectangle(0, 0, m_Screen.Texture.Width, -m_Screen.Texture.Height);
        Copy(() => Raylib_cs.Raylib.DrawTexturePro(m_Screen.Texture, src, screen, Vector2.Zero, 0f, Color.White));
        if (showPanel)
        {
            var panel = m_Panel.Texture;
            Copy(() => Raylib_cs.Raylib.DrawTextureRec(panel, new Rectangle(0, 0, panel.Width, -panel.Height), new Vector2(WindowWidth - panel.Width, 0), Color.White));
        }
        if (m_WindowCapturePath is { } path)
        {
            // Read before the swap: afterwards the back buffer holds nothing defined.
            m_WindowCapturePath = null;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib_cs.Raylib.ExportImage(image, path))
                {
                    throw new IOException($"The window picture could not be written to {path}.");
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        // What raylib's EndDrawing does, without its frame-rate wait (WaitForTurn) and its F12 screenshot key.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SwapScreenBuffer();
    }

    /// <summary>Runs <paramref name="draw"/> with blending off: its pixels replace what lies below.</summary>
    private static void Copy(Action draw)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        try
        {
            draw();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>
    /// Draws the panel into its picture when it changed, the picture no longer fits the window, or
    /// the panel moved with the window's right edge (its buttons read the mouse where they lie).
    /// </summary>
    private void UpdatePanel(PanelDrawer drawPanel, bool changed)
    {
        var (width, height, left) = (m_Options.PanelWidth, WindowHeight, WindowWidth - m_Options.PanelWidth);
        var fits = Raylib_cs.Raylib.IsRenderTextureValid(m_Panel) && m_Panel.Texture.Width == width && m_Panel.Texture.Height == height;
        if (!fits)
        {
            if (m_Panel.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(m_Panel);
            }
            m_Panel = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        }
        else if (!changed && left == m_PanelLeft)
        {
            return;
        }
        m_PanelLeft = left;
        Raylib_cs.Raylib.BeginTextureMode(m_Panel);
        try
        {
            drawPanel(new Rectangle(0, 0, width, height), new Vector2(left, 0));
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// A frame with nothing to draw: the thread sleeps until the next frame is due at the target
    /// frame rate, then the window's events are read (as presenting would).
    /// </summary>
    public void Idle()
    {
        WaitForTurn();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.PollInputEvents();
        LastPresentSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Sleeps until a frame's time at the target rate has passed since the last frame's turn came (without a target, not at all).</summary>
    private void WaitForTurn()
    {
        LastWaitSeconds = 0;
        if (m_Options.TargetFps > 0)
        {
            var due = 1.0 / m_Options.TargetFps - m_SinceFrame.Elapsed.TotalSeconds;
            if (due > 0)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.WaitTime(due);
                LastWaitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
        }
        m_SinceFrame.Restart();
    }

    /// <summary>The phone screen as last rendered, top row first.</summary>
    public Texture2D CaptureScreenshotAsTexture()
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(m_Screen.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var texture = new Texture2D(image.Width, image.Height) { name = "Screenshot" };
            // GL render targets are stored bottom row first.
            texture.SetPixels(RaylibTextureCache.FlipRows(rgba, image.Width, image.Height));
            return texture;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        Scene3D.Dispose();
        Font.Dispose();
        m_Textures.Dispose();
        m_Frame.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(m_Screen);
        if (m_Panel.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(m_Panel);
        }
        GlfwInputTap.Uninstall();
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Exchange(ref s_Open, 0);
    }

    internal RaylibTextureCache Textures => m_Textures;

    private static RenderTexture2D LoadScreenTarget(int w, int h)
    {
        var target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }
}
