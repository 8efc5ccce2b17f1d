/*
 * Wraps SkiaSharp in short calls so that picture code need not manage paints and fonts. A picture
 * starts with Surface, is painted through the drawing helpers and ends with Encode; the caller
 * disposes the surface and any path from Polygon. The helpers dispose the paints, fonts and
 * shaders they create on each call, and only the typefaces in Fonts are kept and shared. Seed
 * turns a text into a number for repeatable random details and keys.
 */
using CityWalk.RouteService.Tiles;
using SkiaSharp;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>Drawing helpers shared by the illustrations and the other generated pictures.</summary>
public static class Canvas2D
{
    private static TileFonts? _fonts;

    public static TileFonts Fonts => _fonts ??= new TileFonts();

    /// <summary>
    /// Create returns null when it cannot allocate, so the failure is raised here and not at the
    /// first drawing call.
    /// </summary>
    public static SKSurface Surface(int width, int height) =>
        SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException("Could not create a drawing surface");

    public static byte[] Encode(SKSurface surface, SKEncodedImageFormat format, int quality = 100)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        // Copies the bytes out, because the encoded data is disposed on return.
        return data.ToArray();
    }

    /// <summary>
    /// Closes the outline itself, so the first point need not be repeated. Detach hands the path
    /// over to the caller.
    /// </summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.AddPoly(points, true);
        return builder.Detach();
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawPath(path, paint);
    }

    public static void Rect(SKCanvas canvas, float x, float y, float w, float h, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawRect(x, y, w, h, paint);
    }

    public static void Circle(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawCircle(x, y, r, paint);
    }

    public static void Line(SKCanvas canvas, float x1, float y1, float x2, float y2, SKColor colour, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = colour, StrokeWidth = width, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        canvas.DrawLine(x1, y1, x2, y2, paint);
    }

    public static void VerticalGradient(SKCanvas canvas, SKRect rect, SKColor top, SKColor bottom)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(rect, paint);
    }

    /// <summary>
    /// The y value is the baseline, not the middle or top of the letters, and align decides which
    /// part of the text sits at x.
    /// </summary>
    public static void Text(SKCanvas canvas, string text, float x, float y, float size, SKColor colour, bool bold = false, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = new SKFont(bold ? Fonts.Bold : Fonts.Regular, size) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>
    /// Pass the same size and weight as to Text, or a fitted title may overflow.
    /// </summary>
    public static float MeasureText(string text, float size, bool bold = false)
    {
        using var font = new SKFont(bold ? Fonts.Bold : Fonts.Regular, size);
        return font.MeasureText(text);
    }

    /// <summary>Mixes two colours; t = 0 gives a, 1 gives b.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// FNV-1a with 64 bits, taken over UTF-16 units and wrapping on overflow. Unlike
    /// string.GetHashCode it gives the same value in every process; changing it would alter all
    /// seeded pictures and the narration keys.
    /// </summary>
    public static ulong Seed(string text)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var c in text)
        {
            hash ^= c;
            hash = unchecked(hash * 1099511628211UL);
        }
        return hash;
    }
}
