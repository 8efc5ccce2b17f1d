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
    private const int Rows = 400;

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
        var canvas = UiFactory.CreateCanvas(m_Engine, referenceResolution: new Vector2(1080, 1920));
        var list = UiFactory.CreateScrollView(canvas.transform, "List");
        list.rectTransform.Stretch();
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
            badge.fillAmount = i % 5 / 4f;
            badge.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(60, 60));
        }
        m_Engine.Frame();
        m_Engine.Frame();
    }

    [GlobalCleanup]
    public void Close() => m_Window?.Dispose();

    [Benchmark]
    public void Frame() => m_Engine.Frame();
}
