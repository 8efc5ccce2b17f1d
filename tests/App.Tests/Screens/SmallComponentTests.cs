/*
 * Checks small helpers and components that need at most a headless host: sequence helpers, the
 * colour palette, landscape sizing and an image toggle. The pure functions are called with plain
 * values and compared with exact results, apart from the palette, which is checked against ranges.
 * The component tests build a canvas in code, add the component and read the resulting size or
 * state.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Screens;

public class SmallComponentTests
{
    /// <summary>
    /// Asking for more elements than there are gives the whole source, and asking for zero gives
    /// none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, 2, new[] { 3, 4 })]
    [InlineData(new[] { 1, 2 }, 5, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2 }, 0, new int[0])]
    [InlineData(new int[0], 3, new int[0])]
    public void Take_last_gives_the_last_elements_in_order(int[] source, int n, int[] expected) =>
        Assert.Equal(expected, MiscExtensions.TakeLast(source, n));

    /// <summary>
    /// Keys are compared in lower case, but the first spelling is kept: "markt" and "KERK" are
    /// dropped as repeats of "Markt" and "Kerk".
    /// </summary>
    [Fact]
    public void Distinct_by_keeps_the_first_element_of_each_key_in_order() =>
        Assert.Equal(["Markt", "Kerk", "brug"], RawImageExtensions.DistinctBy(["Markt", "Kerk", "markt", "brug", "KERK"], s => s.ToLowerInvariant()));

    [Fact]
    public void A_palette_stays_within_its_ranges_of_the_key_colour_and_is_the_same_for_a_seed()
    {
        var palette = new ScriptablePalette
        {
            m_numColors = 50, m_keyColor = new Color32(40, 120, 200), m_hueRange = 0.05f, m_saturationRange = 0.5f, m_valueRange = 0.1f, m_seed = 4,
        };
        palette.GeneratePalette();
        var (hue, saturation, value) = ScriptablePalette.ToHsv(palette.m_keyColor);
        Assert.Equal(50, palette.m_colors.Count);
        foreach (var color in palette.m_colors)
        {
            var (h, s, v) = ScriptablePalette.ToHsv(color);
            // Hue runs in a circle, so the shorter way round is measured: 0.98 and 0.02 lie 0.04
            // apart, not 0.96. The extra 0.01 allows for rounding to whole colour bytes.
            Assert.InRange(MathF.Min(MathF.Abs(h - hue), 1 - MathF.Abs(h - hue)), 0f, 0.05f + 0.01f);
            // Saturation is cut off at 0 and 1. The key colour has 0.8, so a range of 0.5 gives
            // 0.3 to 1 instead of 1.3.
            Assert.InRange(s, Math.Max(0, saturation - 0.5f) - 0.01f, Math.Min(1, saturation + 0.5f) + 0.01f);
            Assert.InRange(v, value - 0.11f, value + 0.11f);
        }
        // A second palette with equal settings must give the same colours in the same order, so
        // the result rests on the seed and not on earlier calls.
        var again = new ScriptablePalette
        {
            m_numColors = 50, m_keyColor = palette.m_keyColor, m_hueRange = 0.05f, m_saturationRange = 0.5f, m_valueRange = 0.1f, m_seed = 4,
        };
        again.GeneratePalette();
        Assert.Equal(palette.m_colors, again.m_colors);
    }

    /// <summary>
    /// The grey has no saturation and so no hue of its own, yet it must come back exactly, like the
    /// other colours.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0)]
    [InlineData(0, 128, 64)]
    [InlineData(20, 40, 240)]
    [InlineData(128, 128, 128)]
    public void Hsv_round_trips_a_colour(byte r, byte g, byte b)
    {
        var (h, s, v) = ScriptablePalette.ToHsv(new Color32(r, g, b));
        Assert.Equal(new Color32(r, g, b), ScriptablePalette.FromHsv(h, s, v));
    }

    [Fact]
    public void The_landscape_helpers_take_the_turned_screen()
    {
        var host = new HeadlessHost();
        UiSystem.For(host.Engine).screenSize = new Vector2(1080, 1920);
        var canvas = AppLook.CreateCanvas(host.Engine.SceneManager.persistentScene, "Canvas", 0);
        var helper = UiFactory.CreateRect(canvas.transform, "Helper");
        helper.gameObject.AddComponent<LandscapeUIHelper>();
        var match = UiFactory.CreateRect(canvas.transform, "Match");
        match.gameObject.AddComponent<MatchScreenSize>();
        host.Step(2);
        var scale = canvas.scaleFactor;
        // The long side becomes the width. This helper takes 75 off each side in pixels and then
        // divides by the canvas scale, while MatchScreenSize uses the raw 1920 by 1080.
        Assert.Equal(new Vector2((1920 - 75) / scale, (1080 - 75) / scale), helper.sizeDelta);
        Assert.Equal(new Vector2(1920, 1080), match.sizeDelta);
        // No frame is stepped after this component is added, so it must swap the canvas width and
        // height at once.
        var flipped = UiFactory.CreateRect(canvas.transform, "Flip");
        flipped.gameObject.AddComponent<LandscapeCanvasFlip>();
        var root = canvas.GetComponent<RectTransform>()!.sizeDelta;
        Assert.Equal(new Vector2(root.Y, root.X), flipped.sizeDelta);
    }

    [Fact]
    public void Toggling_the_active_state_flips_the_image()
    {
        var host = new HeadlessHost();
        var image = UiFactory.CreateImage(UiFactory.CreateCanvas(host.Engine).transform, "Icon", Color32.White);
        var toggle = image.gameObject.AddComponent<ToggleActiveState>();
        toggle.image = image;
        toggle.Toggle();
        Assert.False(image.enabled);
        toggle.Toggle();
        Assert.True(image.enabled);
    }
}
