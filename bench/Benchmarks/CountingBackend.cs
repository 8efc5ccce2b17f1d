using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.UI;

namespace CityWalk.Benchmarks;

/// <summary>Takes each frame's camera passes and UI list and counts their commands, as a window backend would walk them.</summary>
internal sealed class CountingBackend : IRenderer, IRenderBackend, IUiDrawListSink
{
    public int commands;

    public (int width, int height) ScreenSize => (1080, 1920);

    public IFontMetrics FontMetrics { get; } = new FixedWidthFontMetrics();

    public void BeginFrame(Time time) => commands = 0;

    public void EndFrame()
    {
    }

    public void SubmitCamera(CameraPass pass) => commands += pass.Draws.Count;

    public void SubmitUi(UiDrawList list) => commands += list.Count;

    public Texture2D CaptureScreenshotAsTexture() => new(1, 1);
}
