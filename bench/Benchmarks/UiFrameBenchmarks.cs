using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityWalk.Engine;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Benchmarks;

/// <summary>
/// CPU time of the UI per frame for a screen of 2,000 elements: a scroll list of 400 rows, each a
/// button with a label, a subtitle, an icon and a badge, under a canvas scaled from 1080×1920.
/// "Frame" is a whole headless frame (input routing, selectables, layout and the draw list);
/// "FrameScrolling" moves the list by a wheel step every frame; "Layout" and "BuildDrawList" are
/// the passes alone. The budget is 16.7 ms a frame at 60 per second.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost m_Host = null!;
    private UiSystem m_Ui = null!;
    private float m_Wheel = -1;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Ui = UiSystem.For(m_Host.Engine);
        m_Ui.screenSize = new Vector2(1080, 1920);
        var list = RouteListScreen.Build(m_Host.Engine);
        list.movementType = ScrollRect.MovementType.Clamped;
        m_Host.Step(2);
    }

    [Benchmark]
    public void Frame() => m_Host.Step();

    [Benchmark]
    public void FrameScrolling()
    {
        m_Host.Input.PointerMove(new Vector2(540, 960));
        m_Host.Input.Wheel(m_Wheel);
        m_Host.Step();
        var y = m_Ui.canvases[0].GetComponentInChildren<ScrollRect>()!.verticalNormalizedPosition;
        if (y <= 0 || y >= 1)
            m_Wheel = -m_Wheel;
    }

    [Benchmark]
    public void Layout() => m_Ui.UpdateLayout();

    [Benchmark]
    public int BuildDrawList() => m_Ui.BuildDrawList().Count;
}
