using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;

namespace CityWalk.Window.Tests;

/// <summary>The one window the in-process window tests share, opened lazily so skipped runs open nothing.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly Lazy<WindowHost> m_Host = new(Open);

    public WindowHost Host => m_Host.Value;

    public RaylibWindow Window => Host.Window;

    /// <summary>Draws one frame of the phone screen from <paramref name="fill"/> and reads it back.</summary>
    public Texture2D Render(Action<UiDrawList> fill, Color32? background = null)
    {
        var list = new UiDrawList();
        fill(list);
        Window.SetScreenSize(240, 320);
        Window.BeginFrame();
        Window.RenderScreen(background ?? Color32.Black, () => Window.Ui.Render(list));
        Window.Present();
        return Window.CaptureScreenshotAsTexture();
    }

    public void Dispose()
    {
        if (m_Host.IsValueCreated)
        {
            m_Host.Value.Dispose();
        }
    }

    private static WindowHost Open()
    {
        if (!WindowHost.TryOpen(new WindowOptions { Title = "CityWalk window tests", WindowWidth = 900, WindowHeight = 700 }, null, out var host, out var error))
        {
            throw new InvalidOperationException($"The test window could not be opened: {error}");
        }
        return host!;
    }
}
