/*
 * Checks that the line of frame timings is shrunk to fit the simulator panel, but only as far as
 * needed. Real statistics make the line, for short and for very long figures, and the chosen size
 * is measured again with the same metrics.
 */
using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;
using CityWalk.Engine.Timing;

namespace CityWalk.Window.Tests;

public class SimulatorPanelTests
{
    [Theory]
    [InlineData(16.2, 1.6, 1.1)]
    [InlineData(412.8, 125.5, 933.7)]
    public void The_frame_figures_fit_the_panel_at_the_panel_size_or_smaller(double update, double draw, double present)
    {
        // Without a UI font on the machine, fixed-width metrics take over, so the test runs
        // anywhere.
        var font = FontLocator.FindUiFont();
        using var trueType = font is null ? null : TrueTypeFontMetrics.Load(font);
        var metrics = (IFontMetrics?)trueType ?? new FixedWidthFontMetrics();
        var stats = new FrameStats();
        // 120 equal frames within one second, so the averages are the figures given.
        for (var frame = 0; frame < 120; frame++)
            stats.Add(frame / 120.0, new FrameSplit(update, draw, present));
        var line = stats.RecentLine();
        // The panel's width less a margin of 14 on each side.
        var width = new WindowOptions().PanelWidth - 2 * 14f;

        var size = SimulatorPanel.FittingSize(metrics, line, 14f, width);

        Assert.InRange(metrics.MeasureWidth(line, size), 0f, width);
        Assert.InRange(size, 9f, 14f);
        if (metrics.MeasureWidth(line, 14f) <= width)
            Assert.Equal(14f, size);
    }
}
