/*
 * Builds short videos by drawing a moving overlay on a still picture. The public methods hand
 * their settings to Recipe, which paints the background at once, hashes it into the key and
 * returns a Clip whose Make encodes the video only when called. Animated then draws background and
 * overlay for each frame. Overlays get the time in seconds and keep no state between frames, so a
 * frame depends only on its time and size.
 */
using SkiaSharp;
using static CityWalk.ContentPackBuilder.Media.Canvas2D;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>
/// The demo's video clips: an illustrated background with something moving over it. Each clip is
/// a recipe whose key names its background picture by hash, so a changed picture makes it anew.
/// </summary>
public static class Clips
{
    public sealed record Clip(string Key, Func<byte[]> Make);

    public static Clip CanalBoatClip() => Recipe("canal-boat", Subject.Bridge, "Rondvaart op de Stadsgracht", 480, 360, 6, CanalBoat);
    public static Clip CarillonClip() => Recipe("carillon", Subject.Church, "Het klokkenspel", 480, 360, 5, Carillon);
    public static Clip TreasureFoundClip() => Recipe("treasure-found", Subject.Square, "Schat gevonden!", 640, 360, 5, TreasureFound);
    public static Clip HeronFlightClip() => Recipe("heron-flight", Subject.River, "De reiger vliegt naar huis", 640, 360, 6, HeronFlight);
    public static Clip ScannerStoryClip(Subject subject, string title) => Recipe("scanner:" + title, subject, title, 480, 360, 4, ScannerStory);

    private static Clip Recipe(string name, Subject subject, string caption, int width, int height, double seconds, Action<SKCanvas, double, int, int> overlay)
    {
        // Painted before anyone asks for the video, because the key needs its hash. PNG is
        // lossless, so the frames start from the exact pixels.
        var background = Illustrator.Paint(subject, caption, width, height, SKEncodedImageFormat.Png);
        // Subject and caption reach the key through the picture's hash, cut to 16 hex digits. The
        // overlay's code is not part of it, so a changed motion alone leaves the key the same.
        var key = $"video:v2:{name}:{width}x{height}:{seconds}:{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(background))[..16]}";
        return new Clip(key, () => Animated(background, width, height, seconds, overlay));
    }

    /// <summary>A tour boat gliding under a canal bridge.</summary>
    private static void CanalBoat(SKCanvas c, double t, int w, int h)
    {
        // The 6 matches the clip's length in seconds. At width 480 the boat starts at -160, is at
        // 240 after 3 seconds and ends at 640, out of view at both ends.
        var x = (float)(-160 + t / 6 * (w + 320));
        var y = h * 0.74f;
        using (var hull = Polygon(new(x, y), new(x + 150, y), new(x + 135, y + 26), new(x + 15, y + 26))) Fill(c, hull, new SKColor(0x1F, 0x4E, 0x79));
        Rect(c, x + 30, y - 24, 90, 24, new SKColor(0xF5, 0xF1, 0xE8, 0xE8));
        for (var i = 0; i < 4; i++) Rect(c, x + 36 + i * 21, y - 19, 14, 10, new SKColor(0x5D, 0x8A, 0xA8));
    }

    /// <summary>The carillon's bells swinging, shown on the model's VideoPlane.</summary>
    private static void Carillon(SKCanvas c, double t, int w, int h)
    {
        for (var i = 0; i < 5; i++)
        {
            // Swings up to 0.5 radians either way; the 0.9 per bell shifts the phase so that
            // neighbours do not move in step.
            var swing = (float)Math.Sin(t * 4 + i * 0.9) * 0.5f;
            var cx = w * 0.2f + i * w * 0.15f;
            var top = h * 0.18f;
            var bx = cx + MathF.Sin(swing) * 50;
            var by = top + MathF.Cos(swing) * 50;
            Line(c, cx, top, bx, by, new SKColor(0x33, 0x33, 0x33), 3);
            using var bell = Polygon(new(bx - 20 + i, by + 28), new(bx - 10, by - 4), new(bx + 10, by - 4), new(bx + 20 - i, by + 28));
            Fill(c, bell, new SKColor(0xC8, 0x9B, 0x3C));
        }
    }

    /// <summary>Confetti over the found treasure.</summary>
    private static void TreasureFound(SKCanvas c, double t, int w, int h)
    {
        // A new generator with the same seed in each frame gives each piece the same start, speed
        // and colour again, so only t moves it.
        var random = new Pcg32(7);
        for (var i = 0; i < 120; i++)
        {
            var x = (float)random.Range(0, w);
            var speed = (float)random.Range(60, 160);
            // Pieces start above the frame and wrap after h + 20. With h 360, start -100 and speed
            // 150, t = 4 gives 500 % 380 = 120.
            var y = (float)((random.Range(-h, 0) + t * speed) % (h + 20));
            var colour = new SKColor((byte)random.Next(120, 256), (byte)random.Next(60, 220), (byte)random.Next(40, 200));
            Rect(c, x + MathF.Sin((float)t * 3 + i) * 10, y, 8, 5, colour);
        }
        var pulse = 1 + 0.06f * MathF.Sin((float)t * 6);
        Text(c, "Gevonden!", w / 2f, h * 0.42f, 64 * pulse, new SKColor(0xF4, 0xD0, 0x3F), bold: true, SKTextAlign.Center);
    }

    /// <summary>The heron flying home: the closing video of the treasure hunt.</summary>
    private static void HeronFlight(SKCanvas c, double t, int w, int h)
    {
        // Moves right to left over the clip's 6 seconds: at width 640, from 704 to -128.
        var x = (float)(w * 1.1 - t / 6 * w * 1.3);
        var y = (float)(h * 0.3 - Math.Sin(t) * 20);
        var flap = MathF.Sin((float)t * 7) * 26;
        var grey = new SKColor(0x6C, 0x7A, 0x89);
        using (var body = new SKPaint { IsAntialias = true, Color = grey }) c.DrawOval(new SKRect(x - 34, y - 10, x + 34, y + 10), body);
        using (var wing = Polygon(new(x - 20, y), new(x + 10, y - 50 + flap), new(x + 24, y))) Fill(c, wing, Mix(grey, SKColors.Black, 0.2f));
        Line(c, x - 34, y - 4, x - 62, y - 14, grey, 5);
        Line(c, x - 62, y - 14, x - 82, y - 10, new SKColor(0xD6, 0x89, 0x10), 3);
        Line(c, x + 34, y, x + 70, y + 6, new SKColor(0x33, 0x33, 0x33), 2);
    }

    /// <summary>A short film shown on a scanned picture.</summary>
    private static void ScannerStory(SKCanvas c, double t, int w, int h)
    {
        // Fades in to 220 in about 1.8 seconds. The clamp must come before the cast, as t * 120
        // passes 255 in a 4-second clip.
        var alpha = (byte)Math.Clamp(t * 120, 0, 220);
        Rect(c, 0, 0, w, h * 0.16f, new SKColor(0x1E, 0x27, 0x2E, alpha));
        Text(c, "Stadsgids Reigersmonde", w / 2f, h * 0.1f, 22, new SKColor(0xFF, 0xFF, 0xFF, alpha), bold: true, SKTextAlign.Center);
    }

    private static byte[] Animated(byte[] backgroundPng, int width, int height, double seconds, Action<SKCanvas, double, int, int> overlay)
    {
        // Decoded once and kept open until Make returns, since the frame callback draws it each
        // time.
        using var background = SKImage.FromEncodedData(backgroundPng);
        return VideoMaker.Make(width, height, seconds, (c, t) =>
        {
            c.DrawImage(background, 0, 0, SKSamplingOptions.Default);
            overlay(c, t, width, height);
        });
    }
}
