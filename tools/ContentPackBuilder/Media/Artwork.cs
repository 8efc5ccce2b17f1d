/*
 * Draws the pack's smaller pictures in code and returns each as encoded PNG or JPEG bytes. Every
 * public method follows the same path: it opens a surface of fixed size, paints from back to front
 * with the Canvas2D helpers, and encodes the result. Coordinates are plain pixels with y pointing
 * down, so resizing a surface means reworking the numbers below it. Where a picture has scattered
 * details, a generator seeded from a text supplies them, so the order of the random draws is part
 * of the picture. No state is kept between calls.
 */
using SkiaSharp;
using static CityWalk.ContentPackBuilder.Media.Canvas2D;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>The smaller pictures of the pack: compass, treasure, marker, logos, tutorials, selfie frame, panoramas.</summary>
public static class Artwork
{
    public static byte[] CompassBackground()
    {
        using var s = Surface(512, 512);
        var c = s.Canvas;
        Circle(c, 256, 256, 250, new SKColor(0x5A, 0x3A, 0x22));
        Circle(c, 256, 256, 236, new SKColor(0xF3, 0xE7, 0xC9));
        using var tick = new SKPaint { IsAntialias = true, Color = new SKColor(0x5A, 0x3A, 0x22), StrokeWidth = 3 };
        // Ticks stand 5° apart, and every ninth, at each 45°, starts further in at 196 and is
        // therefore longer.
        for (var i = 0; i < 72; i++)
        {
            // Sine for x and minus cosine for y put angle 0 at the top and run clockwise: i = 18
            // is 90° and ends at (486, 256).
            var a = i * MathF.Tau / 72;
            var inner = i % 9 == 0 ? 196 : 214;
            c.DrawLine(256 + MathF.Sin(a) * inner, 256 - MathF.Cos(a) * inner, 256 + MathF.Sin(a) * 230, 256 - MathF.Cos(a) * 230, tick);
        }
        foreach (var (label, a) in new[] { ("N", 0f), ("O", 90f), ("Z", 180f), ("W", 270f) })
        {
            // The labels are the Dutch compass letters. Adding 16 to y lowers the baseline so that
            // the letters sit about the 165 radius instead of on top of it; N gets its baseline at
            // 107.
            var r = a * MathF.PI / 180;
            Text(c, label, 256 + MathF.Sin(r) * 165, 256 - MathF.Cos(r) * 165 + 16, 44, label == "N" ? new SKColor(0xB0, 0x2A, 0x1E) : new SKColor(0x3A, 0x2A, 0x1A), bold: true, SKTextAlign.Center);
        }
        return Encode(s, SKEncodedImageFormat.Png);
    }

    public static byte[] CompassArrow()
    {
        using var s = Surface(512, 512);
        var c = s.Canvas;
        // The two triangles share the edge at y = 256 and form a needle centred on the canvas, so
        // it can turn about its middle; the hub is drawn last to cover the joint.
        using (var north = Polygon(new(256, 50), new(296, 256), new(216, 256))) Fill(c, north, new SKColor(0xC0, 0x39, 0x2B));
        using (var south = Polygon(new(216, 256), new(296, 256), new(256, 462))) Fill(c, south, new SKColor(0x2C, 0x3E, 0x50));
        Circle(c, 256, 256, 22, new SKColor(0xD4, 0xAF, 0x37));
        return Encode(s, SKEncodedImageFormat.Png);
    }

    public static byte[] CompassOverlay()
    {
        using var s = Surface(512, 512);
        var c = s.Canvas;
        // Alpha 0x38 is about 22 per cent, so what lies beneath the highlight stays readable.
        using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x38) };
        c.DrawOval(new SKRect(90, 40, 420, 220), shine);
        // A stroke of 10 on radius 244 covers 239 to 249, which falls within the brown rim (236 to
        // 250) of CompassBackground.
        using var ring = new SKPaint { IsAntialias = true, Color = new SKColor(0xD4, 0xAF, 0x37), Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        c.DrawCircle(256, 256, 244, ring);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    public static byte[] HuntBackground()
    {
        using var s = Surface(720, 1280);
        var c = s.Canvas;
        VerticalGradient(c, new SKRect(0, 0, 720, 1280), new SKColor(0x1F, 0x4E, 0x5F), new SKColor(0x0F, 0x25, 0x30));
        // The fixed seed text gives the same 60 dots on every run. Each dot takes three draws, x,
        // y and radius, so an extra draw in between would move all later dots.
        var random = new Pcg32(Seed("hunt-background"));
        for (var i = 0; i < 60; i++) Circle(c, (float)random.Range(0, 720), (float)random.Range(0, 1280), (float)random.Range(1, 3), new SKColor(0xFF, 0xF5, 0xD0, 0x90));
        Text(c, "De verdwenen reiger", 360, 140, 48, new SKColor(0xF4, 0xD0, 0x3F), bold: true, SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    /// <summary>The picture a treasure slot shows once its POI is found.</summary>
    public static byte[] TreasureFound(string name, int index)
    {
        using var s = Surface(256, 256);
        var c = s.Canvas;
        Circle(c, 128, 128, 124, new SKColor(0xD4, 0xAF, 0x37));
        Circle(c, 128, 128, 108, new SKColor(0xFF, 0xF3, 0xC4));
        // Seeding by name gives each treasure its own pattern, and a renamed one gets another.
        var random = new Pcg32(Seed(name));
        // The index counts from zero: index 2 draws 7 dots and shows the number 3. The ranges keep
        // each dot inside the pale disc, and the number is drawn afterwards so that no dot hides
        // it.
        for (var i = 0; i < 5 + index; i++)
            Circle(c, (float)random.Range(70, 186), (float)random.Range(80, 170), (float)random.Range(8, 16), Mix(new SKColor(0xD4, 0xAF, 0x37), new SKColor(0xC0, 0x39, 0x2B), (float)random.NextDouble()));
        Text(c, (index + 1).ToString(), 128, 150, 64, new SKColor(0x5A, 0x3A, 0x22), bold: true, SKTextAlign.Center);
        Text(c, Short(name), 128, 212, 18, new SKColor(0x5A, 0x3A, 0x22), bold: true, SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    /// <summary>The picture a treasure slot shows before its POI is found.</summary>
    public static byte[] TreasureHidden(int index)
    {
        using var s = Surface(256, 256);
        var c = s.Canvas;
        // The same radii as in TreasureFound keep the rim in place when one picture replaces the
        // other.
        Circle(c, 128, 128, 124, new SKColor(0x7F, 0x8C, 0x8D));
        Circle(c, 128, 128, 108, new SKColor(0xD5, 0xDB, 0xDB));
        Text(c, "?", 128, 165, 120, new SKColor(0x7F, 0x8C, 0x8D), bold: true, SKTextAlign.Center);
        Text(c, (index + 1).ToString(), 128, 222, 22, new SKColor(0x56, 0x65, 0x73), bold: true, SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    public static byte[] PoiMarker()
    {
        using var s = Surface(128, 160);
        var c = s.Canvas;
        // The triangle's base at y = 88 lies inside the circle drawn next in the same colour, so
        // the two merge into one pin with its tip at (64, 156).
        using (var pin = Polygon(new(64, 156), new(22, 88), new(106, 88))) Fill(c, pin, new SKColor(0x1E, 0x84, 0x49));
        Circle(c, 64, 64, 58, new SKColor(0x1E, 0x84, 0x49));
        Circle(c, 64, 64, 44, SKColors.White);
        using var body = new SKPaint { IsAntialias = true, Color = new SKColor(0x1E, 0x84, 0x49) };
        c.DrawOval(new SKRect(40, 56, 84, 80), body);
        Line(c, 76, 62, 84, 36, new SKColor(0x1E, 0x84, 0x49), 6);
        Line(c, 84, 36, 100, 40, new SKColor(0xD6, 0x89, 0x10), 4);
        Line(c, 58, 80, 58, 98, new SKColor(0x1E, 0x84, 0x49), 3);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    public static byte[] Logo(string name, SKColor colour)
    {
        using var s = Surface(256, 256);
        var c = s.Canvas;
        c.Clear(colour);
        Circle(c, 128, 104, 62, new SKColor(0xFF, 0xFF, 0xFF, 0x40));
        // Takes the first two words that start with a capital: "Bakkerij de Gouden Korenaar" gives
        // BG. Dropping empty entries makes w[0] valid even with double spaces; a name without
        // capitalised words gives no initials.
        var initials = string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => char.IsUpper(w[0])).Take(2).Select(w => w[0]));
        Text(c, initials, 128, 128, 72, SKColors.White, bold: true, SKTextAlign.Center);
        // Shrinks the name a point at a time until it fits 236 of the 256 pixels, but not below
        // 10, where a very long name may still run over. The measurement must use the same weight
        // as the drawing.
        var size = 24f;
        while (MeasureText(name, size, bold: true) > 236 && size > 10) size--;
        Text(c, name, 128, 220, size, SKColors.White, bold: true, SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    public static byte[] Discount(string title, SKColor colour)
    {
        using var s = Surface(480, 320);
        var c = s.Canvas;
        // JPEG has no alpha channel, so the whole canvas gets an opaque ground first.
        c.Clear(new SKColor(0xFF, 0xF8, 0xE7));
        // Dashes of 18 with gaps of 10 suggest a cut-out coupon. The stroke of 8 on a rectangle
        // inset by 14 starts 10 pixels from the edge.
        using var border = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = 8, PathEffect = SKPathEffect.CreateDash([18, 10], 0) };
        c.DrawRoundRect(new SKRect(14, 14, 466, 306), 20, 20, border);
        Text(c, "KORTING", 240, 110, 54, colour, bold: true, SKTextAlign.Center);
        var size = 30f;
        while (MeasureText(title, size) > 420 && size > 10) size--;
        Text(c, title, 240, 190, size, new SKColor(0x33, 0x33, 0x33), align: SKTextAlign.Center);
        Text(c, "Toon deze bon bij de kassa", 240, 260, 20, new SKColor(0x77, 0x77, 0x77), align: SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Jpeg, 88);
    }

    public static byte[] Tutorial(int step, string title, SKColor colour)
    {
        using var s = Surface(720, 960);
        var c = s.Canvas;
        VerticalGradient(c, new SKRect(0, 0, 720, 960), colour, Mix(colour, SKColors.Black, 0.45f));
        using var phone = new SKPaint { IsAntialias = true, Color = new SKColor(0x22, 0x22, 0x22) };
        c.DrawRoundRect(new SKRect(210, 180, 510, 720), 36, 36, phone);
        Rect(c, 228, 220, 264, 460, new SKColor(0xF3, 0xEF, 0xE7));
        // Left ends step by 90 and right ends by 70, so the lines converge towards the right and
        // the third, at y = 440, is level.
        for (var i = 0; i < 5; i++) Line(c, 228, 260 + i * 90, 492, 300 + i * 70, SKColors.White, 10);
        // The dot moves 40 right and 30 down per step, counted from zero: step 4 is at (460, 500),
        // still inside the screen, which ends at x = 492. The number follows with the same
        // offsets, so change both together.
        Circle(c, 300 + step * 40, 380 + step * 30, 18, colour);
        Text(c, (step + 1).ToString(), 300 + step * 40, 388 + step * 30, 22, SKColors.White, bold: true, SKTextAlign.Center);
        var size = 44f;
        while (MeasureText(title, size, bold: true) > 660 && size > 12) size--;
        Text(c, title, 360, 850, size, SKColors.White, bold: true, SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    /// <summary>A frame around the selfie: opaque border, transparent middle.</summary>
    public static byte[] SelfieFrame()
    {
        using var s = Surface(1280, 720);
        var c = s.Canvas;
        c.Clear(SKColors.Transparent);
        // A stroke is centred on its outline, so 40 wide on a rectangle inset by 20 covers the
        // outer 40 pixels right up to the edge.
        using var border = new SKPaint { IsAntialias = true, Color = new SKColor(0xD4, 0xAF, 0x37), Style = SKPaintStyle.Stroke, StrokeWidth = 40 };
        c.DrawRoundRect(new SKRect(20, 20, 1260, 700), 40, 40, border);
        // Drawn over the lower border, and at alpha 0xD0 about 82 per cent opaque, so the caption
        // stays legible.
        Rect(c, 0, 600, 1280, 120, new SKColor(0x1E, 0x27, 0x2E, 0xD0));
        Text(c, "Ik vond de gouden reiger van Reigersmonde!", 640, 675, 44, SKColors.White, bold: true, SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Png);
    }

    /// <summary>An equirectangular 360° panorama: sky, a closed ring of façades or a river bank, and the street.</summary>
    public static byte[] Panorama(string name, bool riverside)
    {
        // An equirectangular picture spans 360° by 180°, so the width must stay twice the height,
        // and the horizon falls at half the height.
        const int width = 2048, height = 1024;
        var random = new Pcg32(Seed(name));
        using var s = Surface(width, height);
        var c = s.Canvas;
        VerticalGradient(c, new SKRect(0, 0, width, height / 2f), new SKColor(0x4F, 0x8F, 0xD0), new SKColor(0xD8, 0xEA, 0xF6));
        VerticalGradient(c, new SKRect(0, height / 2f, width, height), riverside ? new SKColor(0x6A, 0x9C, 0xC2) : new SKColor(0xB0, 0xA6, 0x98), riverside ? new SKColor(0x2E, 0x5A, 0x80) : new SKColor(0x6E, 0x66, 0x5C));
        Circle(c, 1500, 200, 46, new SKColor(0xFF, 0xF4, 0xC2));
        for (var i = 0; i < 9; i++)
        {
            var x = (float)random.Range(0, width);
            var y = (float)random.Range(80, 360);
            for (var k = 0; k < 3; k++) Circle(c, x + k * 40, y + (k % 2) * 8, 40, new SKColor(0xFF, 0xFF, 0xFF, 0xB0));
        }
        var horizon = height / 2f;
        var bricks = new[] { new SKColor(0x9C, 0x3B, 0x2A), new SKColor(0x7D, 0x2E, 0x22), new SKColor(0xB5, 0x5A, 0x3C), new SKColor(0xC9, 0x9B, 0x6D), new SKColor(0xE3, 0xD5, 0xB8) };
        // The header has no step because each pass advances x by the width it drew. That width
        // comes from a range starting at 70, so the loop ends.
        for (var x = 0f; x < width;)
        {
            var w = (float)random.Range(70, 120);
            // On a riverside the bank replaces houses whose left edge lies between about 717 and
            // 1741. The test looks at that edge alone, so a house starting at 700 still reaches
            // into the stretch.
            if (riverside && x > width * 0.35f && x < width * 0.85f)
            {
                // One pixel of overlap hides the seam with the next strip, whereas houses advance
                // by w + 1 and leave a thin gap.
                Rect(c, x, horizon - 16, w + 1, 16, new SKColor(0x6E, 0x9E, 0x4E));
                Circle(c, x + w / 2, horizon - 30, (float)random.Range(14, 26), new SKColor(0x3C, 0x7A, 0x34));
                x += w;
                continue;
            }
            // Window sizes follow the house: with w = 100 and h = 170 they are 26 by 34, in rows
            // starting 20, 70 and 120 below the eaves.
            var h = (float)random.Range(110, 190);
            var colour = bricks[random.Next(0, bricks.Length)];
            Rect(c, x, horizon - h, w, h, colour);
            using (var gable = Polygon(new(x, horizon - h), new(x + w / 2, horizon - h - w * 0.5f), new(x + w, horizon - h))) Fill(c, gable, colour);
            for (var row = 0; row < 3; row++)
                for (var col = 0; col < 2; col++)
                    Rect(c, x + 12 + col * (w / 2), horizon - h + 20 + row * (h / 3.4f), w / 2 - 24, h / 5, new SKColor(0x2C, 0x3E, 0x50));
            x += w + 1;
        }
        var line = new SKColor(0xFF, 0xFF, 0xFF, 0x30);
        // The gaps widen with distance from the horizon, giving depth: 14.6 at the first line, 26
        // at 200 pixels below.
        for (var y = horizon + 10; y < height; y += 14 + (y - horizon) * 0.06f) Line(c, 0, y, width, y, line, 2);
        Text(c, name, width / 2f, horizon + 140, 56, new SKColor(0xFF, 0xFF, 0xFF, 0xE0), bold: true, SKTextAlign.Center);
        return Encode(s, SKEncodedImageFormat.Jpeg, 82);
    }

    /// <summary>
    /// A longer name keeps 17 characters plus the ellipsis, so the result never exceeds 18.
    /// </summary>
    private static string Short(string name) => name.Length <= 18 ? name : name[..17] + "…";
}
