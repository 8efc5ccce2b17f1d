using BenchmarkDotNet.Attributes;
using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;

namespace CityWalk.Benchmarks;

/// <summary>
/// CPU time of one windowed frame of a busy screen: recording 2,000 UI draw primitives (rects,
/// rounded rects, texts, textures, clips) and replaying them with raylib into the phone screen,
/// then presenting. Needs a display: run under scripts/with-display.sh. The frame budget is 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class WindowDrawBenchmarks
{
    private readonly UiDrawList m_List = new();
    private RaylibWindow? m_Window;
    private Texture2D? m_Texture;

    [Params(2000)]
    public int Elements { get; set; }

    [Params(false, true)]
    public bool Multisample { get; set; }

    [GlobalSetup]
    public void Open()
    {
        if (!RaylibWindow.TryOpen(new WindowOptions { Title = "CityWalk benchmark", TargetFps = 0, VSync = false, Multisample = Multisample }, out m_Window, out var error))
        {
            throw new InvalidOperationException($"The window benchmark needs a display ({error}); run it under scripts/with-display.sh.");
        }
        m_Texture = new Texture2D(32, 32, new Color32(200, 80, 40));
    }

    [GlobalCleanup]
    public void Close()
    {
        m_Texture?.Dispose();
        m_Window?.Dispose();
    }

    /// <summary>Recording only: what a UI draw pass costs before the backend sees it.</summary>
    [Benchmark]
    public int Record()
    {
        Fill();
        return m_List.Count;
    }

    /// <summary>Record, replay into the phone screen and present the window.</summary>
    [Benchmark]
    public int RecordDrawAndPresent()
    {
        Fill();
        var window = m_Window!;
        window.BeginFrame();
        window.RenderScreen(Color32.Black, () => window.Ui.Render(m_List));
        window.Present();
        return m_List.Count;
    }

    private void Fill()
    {
        m_List.Clear();
        var (w, h) = (540f, 960f);
        for (var i = 0; i < Elements; i++)
        {
            var x = i * 37 % (w - 60);
            var y = i * 53 % (h - 30);
            var colour = new Color32((byte)(i * 7), (byte)(i * 13), (byte)(i * 29));
            switch (i % 20)
            {
                case < 8:
                    m_List.FillRect(x, y, 60, 24, colour);
                    break;
                case < 12:
                    m_List.RoundedRect(x, y, 60, 24, 8, colour);
                    break;
                case < 16:
                    m_List.Text("Straße één", x, y, 14, colour);
                    break;
                case < 19:
                    m_List.Texture(m_Texture!, x, y, 24, 24, Color32.White);
                    break;
                default:
                    m_List.PushClip(x, y, 80, 40);
                    m_List.FillRect(x - 10, y - 10, 100, 60, colour);
                    m_List.PopClip();
                    break;
            }
        }
    }
}
