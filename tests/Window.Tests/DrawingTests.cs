/*
 * Checks the drawing primitives by reading pixels back from the shared window. A test hands a
 * drawing callback to the fixture's Render, gets the 240 x 320 result as a texture and compares
 * chosen points with Near. Tests of the 3D pass first render into a RenderTexture and then show
 * that texture through the same Render call, so they cover both steps. Sample points lie away from
 * edges and seams, where blending could change the colour.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class DrawingTests(WindowFixture window)
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0);

    /// <summary>
    /// Compares red, green and blue, with a difference equal to the tolerance still accepted; alpha
    /// is not looked at.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance = 8, string where = "")
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void CaptureIsTheScreenTopRowFirst()
    {
        // The bar fills rows 0 to 39, so row 5 is red and row 300 keeps the background. A capture
        // with its rows upside down would swap the two.
        using var shot = window.Render(l => l.FillRect(0, 0, 240, 40, Red), Blue);
        Assert.Equal((240, 320), (shot.width, shot.height));
        Near(Red, shot.GetPixel(120, 5), where: "top");
        Near(Blue, shot.GetPixel(120, 300), where: "bottom");
    }

    [WindowFact]
    public void ClipsNestAndLimitWhatIsDrawn()
    {
        // The outer clip spans 20 to 120 on both axes and the inner one 60 to 260, so together
        // they leave 60 to 120. At 150 the inner clip alone would let red through, and black there
        // shows that clips intersect.
        using var shot = window.Render(l =>
        {
            l.PushClip(20, 20, 100, 100);
            l.FillRect(0, 0, 240, 320, Green);
            l.PushClip(60, 60, 200, 200);
            l.FillRect(0, 0, 240, 320, Red);
            l.PopClip();
            l.PopClip();
            l.FillRect(200, 280, 10, 10, Blue);
        });
        Near(Red, shot.GetPixel(90, 90), where: "inside both clips");
        Near(Green, shot.GetPixel(30, 30), where: "inside the outer clip only");
        Near(Color32.Black, shot.GetPixel(150, 150), where: "outside the outer clip, inside the unclipped inner one");
        Near(Blue, shot.GetPixel(205, 285), where: "after every clip was popped");
    }

    [WindowFact]
    public void TexturesKeepTheirOrientationAndUpdateWhenChanged()
    {
        using var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(1, 0, Green);
        texture.SetPixel(0, 1, Blue);
        texture.SetPixel(1, 1, Color32.White);
        // Each of the four pixels is stretched to 100 x 100, so samples at 20 and 180 stay well
        // clear of the seams at 100.
        using (var shot = window.Render(l => l.Texture(texture, 0, 0, 200, 200, Color32.White)))
        {
            Near(Red, shot.GetPixel(20, 20), where: "top left");
            Near(Green, shot.GetPixel(180, 20), where: "top right");
            Near(Blue, shot.GetPixel(20, 180), where: "bottom left");
        }
        // The texture has been drawn once by now, so this change must reach the copy used for
        // drawing; a stale copy would still give red at the top left.
        texture.Fill(Green);
        using (var shot = window.Render(l => l.Texture(texture, 0, 0, 200, 200, Color32.White)))
        {
            Near(Green, shot.GetPixel(20, 20), where: "after Fill");
        }
    }

    [WindowFact]
    public void RenderTexturesFromTheCpuAndFromACameraAreShownUpright()
    {
        using var video = new RenderTexture(2, 2, 0);
        // Four pixels of four bytes, row by row from the top: two red, then two blue.
        video.SetPixels([255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255]);
        using (var shot = window.Render(l => l.Texture(video, 0, 0, 100, 100, Color32.White)))
        {
            Near(Red, shot.GetPixel(50, 10), where: "CPU frame top row");
            Near(Blue, shot.GetPixel(50, 90), where: "CPU frame bottom row");
        }

        using var target = new RenderTexture(64, 64);
        var scene = new Scene3DDrawList();
        var quad = Mesh.Quad(4f);
        scene.DrawMesh(quad, Matrix4x4.CreateTranslation(0, 0, 0), Green);
        // Looks almost straight down. The small z offset keeps the view direction off the
        // vertical, where a look-at with a vertical up axis has no defined sideways direction.
        var camera = CameraView.LookAt(new Vector3(0, 3, 0.01f), Vector3.Zero);
        window.Window.Scene3D.RenderInto(target, camera, Blue, () => window.Window.Scene3D.DrawMesh(quad, Matrix4x4.Identity, Green));
        using var seen = window.Render(l => l.Texture(target, 0, 0, 64, 64, Color32.White));
        Near(Green, seen.GetPixel(32, 32), where: "the quad under the camera");
        Assert.True(target.IsCreated());
    }

    /// <summary>
    /// The same world point is placed twice, by the GPU drawing the quad and by WorldToScreenPoint
    /// computing its pixel, and the two must meet.
    /// </summary>
    [WindowFact]
    public void The3DPassDrawsWhereTheCameraMathProjects()
    {
        using var target = new RenderTexture(240, 320);
        var quad = Mesh.Quad(1f);
        var world = Matrix4x4.CreateTranslation(2.5f, 0, 1f);
        var camera = CameraView.LookAt(new Vector3(0, 5, -6), Vector3.Zero);
        window.Window.Scene3D.RenderInto(target, camera, Blue, () => window.Window.Scene3D.DrawMesh(quad, world, Green));
        using var seen = window.Render(l => l.Texture(target, 0, 0, 240, 320, Color32.White));

        var expected = camera.WorldToScreenPoint(new Vector3(2.5f, 0, 1f), 240, 320);
        // Beyond 140 the mirrored point lies below 100, so the two samples are over 40 pixels
        // apart and a picture flipped left to right cannot pass.
        Assert.True(expected.X > 140, "the quad should lie right of the centre");
        Near(Green, seen.GetPixel((int)expected.X, (int)expected.Y), where: $"projected point {expected}");
        Near(Blue, seen.GetPixel(240 - (int)expected.X, (int)expected.Y), where: "its mirror image");
    }

    [WindowFact]
    public void RoundedCornersLeaveTheCornerEmpty()
    {
        // The top left arc has its centre at (40, 40) and a radius of 30. The point (12, 12) is
        // about 39.6 away from it, so outside, while (60, 12) lies on the straight part of the top
        // edge.
        using var shot = window.Render(l => l.RoundedRect(10, 10, 100, 100, 30, Red));
        Near(Color32.Black, shot.GetPixel(12, 12), where: "corner");
        Near(Red, shot.GetPixel(60, 60), where: "middle");
        Near(Red, shot.GetPixel(60, 12), where: "top edge");
    }

    [WindowFact]
    public void RotatedTexturesTurnAroundTheirPivot()
    {
        using var texture = new Texture2D(1, 2);
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(0, 1, Blue);
        // The square's centre is (120, 120). A red point 30 above it, at (120, 90), turns to 30
        // right of it, at (150, 120).
        using var shot = window.Render(l => l.Texture(texture, 70, 70, 100, 100, Color32.White, rotation: 90f));
        // Turned clockwise by 90°, the top (red) half lies on the right.
        Near(Red, shot.GetPixel(150, 120), where: "right half");
        Near(Blue, shot.GetPixel(90, 120), where: "left half");
    }
}
