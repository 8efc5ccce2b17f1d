/*
 * Replays a recorded draw list onto an in-memory bitmap and copies the pixels into a new texture.
 * Render hands the commands to Draw in list order, so later ones cover earlier ones, and Draw
 * passes textures on to DrawTexture. Clip state lives only in the canvas's save stack, so each
 * Save must be undone by its own Restore for the commands that follow to land correctly.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace CityWalk.Engine.Media;

/// <summary>
/// Paints a recorded UI draw list into a picture with SkiaSharp, for screenshots without a window:
/// rectangles, rounded rectangles, outlines, lines, clips, textures (those with pixels in memory;
/// others as a grey box) and text in the UI font. The map's 3D scene is not in the list and is not drawn.
/// </summary>
public static class UiDrawListPicture
{
    private static readonly Color32 s_Background = new(0, 0, 0, 255);
    private static readonly SKColor s_NoPixels = new(128, 128, 128, 255);

    /// <param name="fontPath">A TrueType font for the text; null draws none.</param>
    public static Texture2D Render(UiDrawList list, int width, int height, string? fontPath)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture of {width}x{height} pixels cannot be made.");
        // Four bytes per pixel in RGBA order with straight alpha is the layout SetPixels copies in
        // whole; 200x100 gives the 80,000 bytes it checks for.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // FromFile gives null for a file it cannot read as a font, and text is then skipped just
        // as with a null path.
        using var typeface = fontPath is null ? null : SKTypeface.FromFile(fontPath);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(Sk(s_Background));
            foreach (var command in list.Commands)
                Draw(canvas, command, typeface);
        }
        var picture = new Texture2D(width, height) { name = "UI picture" };
        picture.SetPixels(bitmap.GetPixelSpan());
        return picture;
    }

    private static void Draw(SKCanvas canvas, in DrawCommand c, SKTypeface? typeface)
    {
        using var paint = new SKPaint { Color = Sk(c.Color), IsAntialias = true };
        var rect = SKRect.Create(c.X, c.Y, c.Width, c.Height);
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect:
                canvas.DrawRect(rect, paint);
                break;
            case DrawCommandKind.RoundedRect:
                canvas.DrawRoundRect(rect, c.Radius, c.Radius, paint);
                break;
            case DrawCommandKind.StrokeRect:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = c.Thickness;
                canvas.DrawRoundRect(rect, c.Radius, c.Radius, paint);
                break;
            case DrawCommandKind.Line:
                paint.StrokeWidth = c.Thickness;
                // A line keeps the offset to its end in Width and Height, which may be negative:
                // (10, 10) to (4, 30) is stored as -6 and 20.
                canvas.DrawLine(c.X, c.Y, c.X + c.Width, c.Y + c.Height, paint);
                break;
            case DrawCommandKind.PushClip:
                // ClipRect intersects with the clip in force, and the saved state lets PopClip
                // bring the outer one back.
                canvas.Save();
                canvas.ClipRect(rect);
                break;
            case DrawCommandKind.PopClip:
                canvas.Restore();
                break;
            case DrawCommandKind.Texture:
                DrawTexture(canvas, c, rect);
                break;
            case DrawCommandKind.Text when typeface is not null:
                // DrawText wants the baseline but Y is the top of the line box. Skia's ascent is
                // negative, so Y 100 with ascent -15 puts the baseline at 115.
                using (var font = new SKFont(typeface, c.Size) { Subpixel = true })
                    canvas.DrawText(c.Text!, c.X, c.Y - font.Metrics.Ascent, SKTextAlign.Left, font, paint);
                break;
        }
    }

    private static void DrawTexture(SKCanvas canvas, in DrawCommand c, SKRect rect)
    {
        // Confines the rotation to this texture.
        canvas.Save();
        if (c.Rotation != 0f)
            canvas.RotateDegrees(c.Rotation, rect.Left + c.Pivot.X * rect.Width, rect.Top + c.Pivot.Y * rect.Height);
        if (c.Texture is Texture2D { width: > 0, height: > 0 } texture)
        {
            var info = new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = texture.Pixels.ToArray();
            // The image reads the array in place, so it must stay pinned until the image is
            // disposed, which happens before the finally block runs.
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
                // Uv is in fractions of the texture: U 0.25 of a 256 pixel width starts at pixel
                // 64.
                var source = SKRect.Create(c.Uv.U * texture.width, c.Uv.V * texture.height, c.Uv.Width * texture.width, c.Uv.Height * texture.height);
                // Modulate multiplies the channels, so a white opaque tint changes nothing.
                using var tint = SKColorFilter.CreateBlendMode(Sk(c.Color), SKBlendMode.Modulate);
                using var paint = new SKPaint { ColorFilter = tint, IsAntialias = true };
                canvas.DrawImage(image, source, rect, new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
            finally
            {
                handle.Free();
            }
        }
        else
        {
            using var paint = new SKPaint { Color = s_NoPixels };
            canvas.DrawRect(rect, paint);
        }
        canvas.Restore();
    }

    private static SKColor Sk(Color32 c) => new(c.r, c.g, c.b, c.a);
}
