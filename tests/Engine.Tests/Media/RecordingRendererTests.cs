/*
 * Covers the order in which camera passes run, the blank capture of an engine given no renderer,
 * and the recording renderer's memory of the last frame. The frame test submits a UI list from the
 * engine's render event, then inspects the record once the frames are over.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Media;

public class RecordingRendererTests
{
    [Fact]
    public void CameraPassesRunTextureTargetsFirstThenByDepthThenInOrder()
    {
        var view = CameraView.LookAt(Vector3.One, Vector3.Zero);
        using var target = new RenderTexture(8, 8);
        var a = new CameraPass(view, null, null, new Scene3DDrawList(), Depth: 1);
        var b = new CameraPass(view, null, null, new Scene3DDrawList(), Depth: -1);
        var c = new CameraPass(view, target, Color32.Black, new Scene3DDrawList(), Depth: 5);
        var d = new CameraPass(view, null, null, new Scene3DDrawList(), Depth: 1);
        // The pass with a texture goes first despite its depth of 5. The others follow by depth,
        // -1 then 1, and the tie between a and d keeps their input order.
        Assert.Equal([c, b, a, d], RenderOrder.Cameras([a, b, c, d]));
    }

    [Fact]
    public void WithoutADrawingRendererACaptureIsBlankAtTheUiScreenSize()
    {
        var engine = new GameEngine(new EngineOptions { logSinks = [] });
        CityWalk.Engine.UI.UiSystem.For(engine).screenSize = new Vector2(720, 1280);
        engine.Frame();
        using var shot = Texture2D.FromBytes(engine.CaptureScreenshotAsPNG());
        Assert.Equal((720, 1280), (shot.width, shot.height));
        Assert.Equal(Color32.Black, shot.GetPixel(360, 640));
    }

    [Fact]
    public void KeepsWhatTheLastFrameSubmitted()
    {
        var renderer = new RecordingRenderer(540, 960, new FixedWidthFontMetrics());
        var engine = new GameEngine(new EngineOptions { renderer = renderer, logSinks = [] });
        var list = new UiDrawList();
        engine.render.AddListener(r =>
        {
            var backend = (IRenderBackend)r;
            // The same list is reused each frame, so it must be emptied or the second frame would
            // also hold the first one's text.
            list.Clear();
            list.Text($"frame {engine.Time.frameCount}", 0, 0, 12, Color32.White);
            backend.SubmitUi(list);
        });
        engine.Frame();
        engine.Frame();

        Assert.Equal(2, renderer.FramesRendered);
        // Only the second frame's submission remains; the first frame's list has been dropped.
        var ui = Assert.Single(renderer.LastUi);
        Assert.Equal("frame 2", ui[0].Text);
        using var shot = engine.CaptureScreenshotAsTexture();
        Assert.Equal((540, 960), (shot.width, shot.height));
        // Submitting is allowed only while a frame is rendering, and both frames have ended by
        // now.
        Assert.Throws<InvalidOperationException>(() => renderer.SubmitUi(list));
    }
}
