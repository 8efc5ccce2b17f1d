/*
 * Checks the arithmetic that places the phone's screen in the window, with plain numbers and no
 * window open. The theory covers bounds and shape, the fact the way back from window points to
 * phone pixels.
 */
using System.Numerics;
using CityWalk.Engine.Raylib;

namespace CityWalk.Window.Tests;

public class PhoneLayoutTests
{
    /// <summary>
    /// The panel's 380 pixels leave 900 x 880 for an upright and a turned phone; the last case is a
    /// narrow window without a panel.
    /// </summary>
    [Theory]
    [InlineData(1280, 880, 380, 540, 960)]
    [InlineData(1280, 880, 380, 960, 540)]
    [InlineData(700, 1400, 0, 540, 960)]
    public void ThePhoneFitsBesideThePanelAndKeepsItsShape(int ww, int wh, int panel, int sw, int sh)
    {
        var layout = PhoneLayout.Fit(ww, wh, panel, sw, sh);
        Assert.True(layout.X >= 0 && layout.Y >= 0);
        Assert.True(layout.X + layout.Width <= ww - panel);
        Assert.True(layout.Y + layout.Height <= wh);
        // The scale is free but the shape is not: 540 x 960 must keep a ratio of 0.5625, within
        // 0.001.
        Assert.InRange(layout.Width / layout.Height, (float)sw / sh - 0.001f, (float)sw / sh + 0.001f);
    }

    [Fact]
    public void WindowPointsMapToScreenPixels()
    {
        var layout = PhoneLayout.Fit(1280, 880, 380, 540, 960);
        Assert.Equal(Vector2.Zero, layout.ToScreen(new Vector2(layout.X, layout.Y)));
        var corner = layout.ToScreen(new Vector2(layout.X + layout.Width, layout.Y + layout.Height));
        Assert.Equal(540f, corner.X, 2);
        Assert.Equal(960f, corner.Y, 2);
        Assert.False(layout.Contains(new Vector2(layout.X - 1, layout.Y + 10)));
        Assert.True(layout.Contains(new Vector2(layout.X + 1, layout.Y + 1)));
    }
}
