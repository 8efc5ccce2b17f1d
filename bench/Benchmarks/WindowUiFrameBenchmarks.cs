using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;
using CityWalk.Engine.UI;

namespace CityWalk.Benchmarks;

/// <summary>
/// A whole windowed frame of a UI screen of 2,000 elements (the 400-row list of the headless UI
/// benchmark: buttons with a label, a subtitle, an icon and a badge): update, layout, draw list,
/// raylib replay into the phone screen and the window's present. Needs a display: run under
/// scripts/with-display.sh. The budget is 16.7 ms a frame at 60 per second.
/// </summary>
[MemoryDiagnoser]
public class WindowUiFrameBenchmarks
{
    private RaylibWindow? m_Window;
    private GameEngine m_Engine = null!;

    [Params(false, true)]
    public bool Multisample { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibWindow.TryOpen(new WindowOptions { Title = "CityWalk benchmark", TargetFps = 0, VSync = false, Multisample = Multisample }, out m_Window, out var error))
        {
            throw new InvalidOperationException($"The window benchmark needs a display ({error}); run it under scripts/with-display.sh.");
        }
        m_Engine = new GameEngine(new EngineOptions { renderer = new RaylibRenderer(m_Window!), logSinks = [] });
        var ui = UiSystem.For(m_Engine);
        ui.screenSize = new Vector2(m_Window!.ScreenSize.width, m_Window.ScreenSize.height);
        ui.font = m_Window.Font.Metrics;
        RouteListScreen.Build(m_Engine);
        m_Engine.Frame();
        m_Engine.Frame();
    }

    [GlobalCleanup]
    public void Close() => m_Window?.Dispose();

    [Benchmark]
    public void Frame() => m_Engine.Frame();
}
