/*
 * Checks what the UI draw list records for each call: steps that would show nothing are dropped,
 * sizes are clamped, defaults are filled in, and clip pushes and pops must pair up.
 */
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Media;

public class UiDrawListTests
{
    private static readonly Color32 Red = new(255, 0, 0);

    [Fact]
    public void InvisibleStepsAreNotRecorded()
    {
        var list = new UiDrawList();
        using var texture = new Texture2D(1, 1);
        list.FillRect(0, 0, 10, 10, Color32.Clear);
        list.Text("", 0, 0, 12, Red);
        list.Text("x", 0, 0, 12, Red.WithAlpha(0));
        list.Texture(texture, 0, 0, 1, 1, Color32.White.WithAlpha(0));
        // The colour is opaque here; the zero thickness alone makes the stroke invisible.
        list.StrokeRect(0, 0, 1, 1, 0, Red);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void RoundedCornersNeverExceedHalfTheShortSide()
    {
        var list = new UiDrawList();
        list.RoundedRect(0, 0, 100, 20, 50, Red);
        list.RoundedRect(0, 0, 100, 20, 0, Red);
        // The radius of 50 is cut to half the short side, 20 / 2 = 10. A radius of zero turns the
        // call into a plain filled rectangle.
        Assert.Equal((DrawCommandKind.RoundedRect, 10f), (list.Commands[0].Kind, list.Commands[0].Radius));
        Assert.Equal(DrawCommandKind.FillRect, list.Commands[1].Kind);
    }

    [Fact]
    public void TexturesDefaultToTheWholeImageAroundTheCentre()
    {
        var list = new UiDrawList();
        using var texture = new Texture2D(4, 4);
        list.Texture(texture, 1, 2, 3, 4, Color32.White, rotation: 90f);
        var c = list.Commands[0];
        Assert.Equal(UvRect.Full, c.Uv);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), c.Pivot);
        Assert.Same(texture, c.Texture);
    }

    [Fact]
    public void ClipsMustBalance()
    {
        var list = new UiDrawList();
        list.PushClip(0, 0, 10, 10);
        list.PushClip(2, 2, -5, 5);
        Assert.Equal(2, list.ClipDepth);
        // A negative width becomes zero, yet the clip is still recorded and still needs its own
        // pop.
        Assert.Equal(0f, list.Commands[1].Width);
        list.PopClip();
        list.PopClip();
        // Both pushes are already matched, so a third pop has nothing to close.
        var e = Assert.Throws<InvalidOperationException>(list.PopClip);
        Assert.Contains("PushClip", e.Message);
        list.Clear();
        Assert.Equal((0, 0), (list.Count, list.ClipDepth));
    }
}
