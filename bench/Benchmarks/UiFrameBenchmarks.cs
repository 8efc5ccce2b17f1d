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
    private const int Rows = 400;

    private HeadlessHost m_Host = null!;
    private UiSystem m_Ui = null!;
    private float m_Wheel = -1;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Ui = UiSystem.For(m_Host.Engine);
        m_Ui.screenSize = new Vector2(1080, 1920);
        var canvas = UiFactory.CreateCanvas(m_Host.Engine, referenceResolution: new Vector2(1080, 1920));
        var list = UiFactory.CreateScrollView(canvas.transform, "List");
        list.rectTransform.Stretch();
        list.movementType = ScrollRect.MovementType.Clamped;
        for (var i = 0; i < Rows; i++)
        {
            var row = UiFactory.CreateButton(list.content!, $"Row{i}", "", new Vector2(1080, 160));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 160;
            var title = row.GetComponentInChildren<Text>()!;
            title.text = $"Route {i}: door de oude binnenstad van Reigersmonde";
            title.alignment = TextAnchor.UpperLeft;
            title.ellipsis = true;
            title.rectTransform.offsetMin = new Vector2(180, 60);
            var subtitle = UiFactory.CreateText(row.transform, "Subtitle", $"{i % 9 + 1},{i % 10} km · {i % 12 + 3} punten", 28);
            subtitle.rectTransform.Place(new Vector2(0, 0), new Vector2(180, 16), new Vector2(700, 40));
            var icon = UiFactory.CreateImage(row.transform, "Icon", new Color32(40, 120, 220), new Vector2(120, 120));
            icon.cornerRadius = 20;
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 120));
            var badge = UiFactory.CreateImage(row.transform, "Badge", new Color32(230, 80, 60), new Vector2(60, 60));
            badge.type = ImageType.Filled;
            badge.fillMethod = FillMethod.Horizontal;
            badge.fillAmount = i % 5 / 4f;
            badge.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(60, 60));
        }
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
