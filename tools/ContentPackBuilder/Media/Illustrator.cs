/*
 * Draws a captioned town scene from plain shapes and returns it as an encoded image. Paint sets up
 * one random generator from subject and caption, draws the sky, picks the scene by subject, then
 * adds the caption band and encodes the result. The drawing helpers share the canvas, where later
 * shapes cover earlier ones, and many also share the generator. Changing the order of drawing or
 * the number of random draws therefore alters what follows in the picture.
 */
using SkiaSharp;
using static CityWalk.ContentPackBuilder.Media.Canvas2D;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>
/// Paints the POI and route pictures: a simple, flat illustration of a Dutch town scene with a
/// caption band. Everything is seeded by the caption, so a picture is the same on every build.
/// </summary>
public static class Illustrator
{
    /// <summary>
    /// The palette's length is the bound of a random draw, so adding or removing a colour can
    /// change the houses in existing pictures.
    /// </summary>
    private static readonly SKColor[] Bricks =
    [
        new(0x9C, 0x3B, 0x2A), new(0x7D, 0x2E, 0x22), new(0xB5, 0x5A, 0x3C), new(0x6B, 0x3A, 0x2C),
        new(0xC9, 0x9B, 0x6D), new(0x8A, 0x4B, 0x2F), new(0xE3, 0xD5, 0xB8), new(0x5E, 0x4B, 0x3C),
    ];

    public static byte[] Paint(Subject subject, string caption, int width = 640, int height = 480, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg)
    {
        // Subject and caption together choose the seed, so the same caption gives a different seed
        // for another subject. Width, height and format play no part in it.
        var random = new Pcg32(Seed(subject + caption));
        using var surface = Surface(width, height);
        var c = surface.Canvas;
        // About one picture in four gets the evening sky. This draw comes first, so it does not
        // depend on the scene.
        var evening = random.Chance(0.25);
        // The line on which the scenes are built: at height 480 it lies at 297.6, with y growing
        // downwards.
        var horizon = height * 0.62f;
        // Runs 2 pixels past the horizon so that no gap shows where ground or water begins.
        VerticalGradient(c, new SKRect(0, 0, width, horizon + 2),
            evening ? new SKColor(0x4A, 0x5F, 0x9E) : new SKColor(0x6F, 0xA8, 0xDC),
            evening ? new SKColor(0xF4, 0xB8, 0x7A) : new SKColor(0xD6, 0xEA, 0xF8));
        Clouds(c, random, width, horizon);

        // The order within a case sets the depth. Church, town hall, gate and weigh house come
        // before the ground, which starts at their foot; statue, stalls, trees and windmill come
        // after it because they stand on it. A subject without a case would show only sky and
        // caption.
        switch (subject)
        {
            case Subject.Facade: Street(c, random, width, height, horizon, highlight: true); break;
            case Subject.Church: Background(c, random, width, horizon); Church(c, width * 0.5f, horizon, height * 0.36f); Ground(c, width, height, horizon, cobbles: true); break;
            case Subject.TownHall: Background(c, random, width, horizon); TownHall(c, width * 0.5f, horizon, width * 0.55f); Ground(c, width, height, horizon, cobbles: true); break;
            // The houses are raised by 30 because Canal starts its water at horizon - 30.
            case Subject.Bridge: Background(c, random, width, horizon - 30); Canal(c, random, width, height, horizon); break;
            case Subject.Statue: Background(c, random, width, horizon); Ground(c, width, height, horizon, cobbles: true); Statue(c, width * 0.5f, height * 0.86f, height * 0.55f); break;
            // The random angle, in radians, turns the sails a little differently from one caption
            // to another.
            case Subject.Windmill: Ground(c, width, height, horizon, cobbles: false); Windmill(c, width * 0.5f, horizon + 10, height * 0.5f, random.Range(0, 0.8)); break;
            case Subject.Gate: Background(c, random, width, horizon); Gate(c, width * 0.5f, horizon, width * 0.5f); Ground(c, width, height, horizon, cobbles: true); break;
            case Subject.Square: Background(c, random, width, horizon); Ground(c, width, height, horizon, cobbles: true); Market(c, random, width, horizon); break;
            case Subject.Park: Ground(c, width, height, horizon, cobbles: false); Park(c, random, width, height, horizon); break;
            case Subject.River: River(c, random, width, height, horizon); break;
            case Subject.WeighHouse: Background(c, random, width, horizon); WeighHouse(c, width * 0.5f, horizon, width * 0.34f); Ground(c, width, height, horizon, cobbles: true); break;
            case Subject.Cemetery: Ground(c, width, height, horizon, cobbles: false); Cemetery(c, random, width, height, horizon); break;
        }
        Caption(c, caption, width, height);
        // JPEG is encoded at quality 84, other formats at 100.
        return Encode(surface, format, format == SKEncodedImageFormat.Jpeg ? 84 : 100);
    }

    /// <summary>
    /// Four clouds of three overlapping circles. Each takes three draws, for place, height and
    /// size, and the side circles follow from those. The upper limit of 0.45 of the horizon keeps
    /// the centres high in the sky.
    /// </summary>
    private static void Clouds(SKCanvas c, Pcg32 random, int width, float horizon)
    {
        var white = new SKColor(0xFF, 0xFF, 0xFF, 0xC8);
        for (var i = 0; i < 4; i++)
        {
            var x = (float)random.Range(0, width);
            var y = (float)random.Range(20, horizon * 0.45);
            var s = (float)random.Range(18, 34);
            Circle(c, x, y, s, white);
            Circle(c, x + s, y + 4, s * 0.8f, white);
            Circle(c, x - s, y + 6, s * 0.7f, white);
        }
    }

    private static void Ground(SKCanvas c, int width, int height, float horizon, bool cobbles)
    {
        VerticalGradient(c, new SKRect(0, horizon, width, height),
            cobbles ? new SKColor(0xB9, 0xAE, 0x9F) : new SKColor(0x8F, 0xC0, 0x6A),
            cobbles ? new SKColor(0x8E, 0x84, 0x78) : new SKColor(0x5E, 0x93, 0x45));
        // Grass is only the gradient; the lines below are for paving.
        if (!cobbles) return;
        var line = new SKColor(0x7A, 0x70, 0x65, 0x60);
        // The gap between lines grows with the distance from the horizon, which gives depth: the
        // first lies 8 below it, the next at 18.64 and the third at about 30.1.
        for (var y = horizon + 8; y < height; y += 10 + (y - horizon) * 0.08f)
            Line(c, 0, y, width, y, line, 1);
    }

    /// <summary>A row of gabled houses along the horizon.</summary>
    private static void Background(SKCanvas c, Pcg32 random, int width, float baseline)
    {
        // Starts left of the edge, so the first house is cut off and the row seems to go on. The
        // header has no step because each house has its own random width.
        for (var x = -10f; x < width;)
        {
            var w = (float)random.Range(48, 78);
            var h = (float)random.Range(90, 150);
            // Arguments are evaluated from left to right, so the brick colour is drawn before
            // House draws its gable. Mixing in the pale blue of the daytime sky makes the row look
            // distant.
            House(c, random, x, baseline, w, h, Mix(Bricks[random.Next(0, Bricks.Length)], new SKColor(0xD6, 0xEA, 0xF8), 0.35f));
            x += w + 1;
        }
    }

    private static void Street(SKCanvas c, Pcg32 random, int width, int height, float horizon, bool highlight)
    {
        // The ground comes first because the houses stand 10 pixels below the horizon and would
        // lose their feet under it.
        Ground(c, width, height, horizon, cobbles: true);
        var x = -20f;
        var index = 0;
        var middle = width / 2f;
        while (x < width)
        {
            var w = (float)random.Range(80, 112);
            var h = (float)random.Range(190, 250);
            // True for the house that spans the middle, and for one house at most, since x then
            // moves past it. With the middle at 320, a house at 280 of width 90 qualifies.
            var centre = highlight && x < middle && x + w >= middle;
            // Replaces the sizes after they are drawn, so the number of draws stays the same with
            // or without the highlight. In the example the house then ends at 420 and the next one
            // starts at 422.
            if (centre) { w = 140; h = 280; }
            House(c, random, x, horizon + 10, w, h, Bricks[random.Next(0, Bricks.Length)], centre);
            x += w + 2;
            index++;
        }
    }

    /// <summary>A Dutch town house: a step, neck or bell gable, white window frames, a door.</summary>
    private static void House(SKCanvas c, Pcg32 random, float x, float baseline, float w, float h, SKColor brick, bool ornate = false)
    {
        // The height h includes the gable, so top is the highest point of the house.
        var top = baseline - h;
        var gable = random.Next(0, 3);
        // The wall takes 72% of the height and the gable the rest: with h 200, that is 144 and 56.
        var body = h * 0.72f;
        Rect(c, x, baseline - body, w, body, brick);
        // 0 climbs in steps at a third and two thirds of the gable's height, 1 narrows in two
        // slopes to a flat top, and 2 is a plain triangle. All three start and end at the wall's
        // top corners, so wall and gable join without a gap.
        using (var roof = gable switch
        {
            0 => Polygon(new(x, baseline - body), new(x, baseline - body - (h - body) * 0.33f), new(x + w * 0.16f, baseline - body - (h - body) * 0.33f),
                new(x + w * 0.16f, baseline - body - (h - body) * 0.66f), new(x + w * 0.33f, baseline - body - (h - body) * 0.66f), new(x + w * 0.33f, top),
                new(x + w * 0.67f, top), new(x + w * 0.67f, baseline - body - (h - body) * 0.66f), new(x + w * 0.84f, baseline - body - (h - body) * 0.66f),
                new(x + w * 0.84f, baseline - body - (h - body) * 0.33f), new(x + w, baseline - body - (h - body) * 0.33f), new(x + w, baseline - body)),
            1 => Polygon(new(x, baseline - body), new(x + w * 0.25f, baseline - body - (h - body) * 0.5f), new(x + w * 0.3f, top),
                new(x + w * 0.7f, top), new(x + w * 0.75f, baseline - body - (h - body) * 0.5f), new(x + w, baseline - body)),
            _ => Polygon(new(x, baseline - body), new(x + w * 0.5f, top), new(x + w, baseline - body)),
        })
            Fill(c, roof, brick);
        var frame = new SKColor(0xF5, 0xF1, 0xE8);
        var glass = new SKColor(0x2C, 0x3E, 0x50);
        // Background houses are at most 78 wide and get two columns. Street houses run from 80 to
        // 112, or 140 in the centre, and get a third above 100.
        var columns = w > 100 ? 3 : 2;
        var cell = w / columns;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                // The window takes 0.56 of its cell with 0.22 free on either side, which centres
                // it. A cell of 40 gives 8.8, 22.4 and 8.8.
                var wx = x + col * cell + cell * 0.22f;
                var wy = baseline - body + 14 + row * body * 0.26f;
                // The frame is a rectangle 2 pixels larger on each side, drawn first so that the
                // glass leaves only its border visible.
                Rect(c, wx - 2, wy - 2, cell * 0.56f + 4, body * 0.17f + 4, frame);
                Rect(c, wx, wy, cell * 0.56f, body * 0.17f, glass);
                Line(c, wx + cell * 0.28f, wy, wx + cell * 0.28f, wy + body * 0.17f, frame, 1.5f);
            }
        }
        // The door spans 0.38 to 0.62 of the width, so it is centred, and fills the lowest fifth
        // of the wall.
        Rect(c, x + w * 0.38f, baseline - body * 0.2f, w * 0.24f, body * 0.2f, new SKColor(0x2E, 0x4D, 0x3A));
        // Only the highlighted house in Street asks for this: a pale band over the joint of wall
        // and gable, and a gold disc halfway up the gable.
        if (ornate)
        {
            Rect(c, x + w * 0.2f, baseline - body - 4, w * 0.6f, 8, new SKColor(0xE8, 0xDC, 0xC0));
            Circle(c, x + w * 0.5f, top + (h - body) * 0.5f, w * 0.08f, new SKColor(0xD4, 0xAF, 0x37));
        }
    }

    private static void Church(SKCanvas c, float cx, float baseline, float h)
    {
        var stone = new SKColor(0x9A, 0x8C, 0x7A);
        var roof = new SKColor(0x4A, 0x55, 0x5E);
        // Widths are fixed in pixels and only heights follow h. The whole church reaches from cx -
        // 175 to cx + 145, so it needs a picture at least 320 wide.
        Rect(c, cx - 170, baseline - h * 0.45f, 260, h * 0.45f, stone);
        using (var nave = Polygon(new(cx - 175, baseline - h * 0.45f), new(cx - 40, baseline - h * 0.75f), new(cx + 95, baseline - h * 0.45f))) Fill(c, nave, roof);
        // The tower overlaps the nave by 30 pixels and is drawn after it, so it stands in front.
        // Its spire reaches 1.5 times h above the baseline.
        Rect(c, cx + 60, baseline - h * 1.0f, 80, h * 1.0f, Mix(stone, SKColors.Black, 0.1f));
        using (var spire = Polygon(new(cx + 55, baseline - h), new(cx + 100, baseline - h * 1.5f), new(cx + 145, baseline - h))) Fill(c, spire, roof);
        for (var i = 0; i < 4; i++)
        {
            // A pointed window 30 wide, repeated each 55 pixels. The last one ends at cx + 45,
            // clear of the tower that starts at cx + 60.
            using var window = Polygon(new(cx - 150 + i * 55, baseline - 30), new(cx - 150 + i * 55, baseline - h * 0.33f), new(cx - 135 + i * 55, baseline - h * 0.4f), new(cx - 120 + i * 55, baseline - h * 0.33f), new(cx - 120 + i * 55, baseline - 30));
            Fill(c, window, new SKColor(0x3B, 0x5A, 0x7A));
        }
        Circle(c, cx + 100, baseline - h * 0.78f, 16, new SKColor(0xF1, 0xE6, 0xC8));
        // The long hand points up and the short one right, so the clock reads three.
        Line(c, cx + 100, baseline - h * 0.78f, cx + 100, baseline - h * 0.78f - 11, SKColors.Black, 2);
        Line(c, cx + 100, baseline - h * 0.78f, cx + 108, baseline - h * 0.78f, SKColors.Black, 2);
    }

    private static void TownHall(SKCanvas c, float cx, float baseline, float w)
    {
        var stone = new SKColor(0xE4, 0xD8, 0xC2);
        Rect(c, cx - w / 2, baseline - 170, w, 170, stone);
        Rect(c, cx - w / 2 - 6, baseline - 176, w + 12, 10, new SKColor(0x6E, 0x5B, 0x48));
        // The tower stands on the wall's top edge at baseline - 170, and the cap starts where the
        // tower ends.
        Rect(c, cx - 30, baseline - 250, 60, 80, stone);
        using (var cap = Polygon(new(cx - 36, baseline - 250), new(cx, baseline - 300), new(cx + 36, baseline - 250))) Fill(c, cap, new SKColor(0x35, 0x5E, 0x4F));
        Circle(c, cx, baseline - 215, 18, new SKColor(0x2C, 0x3E, 0x50));
        // Seven equal cells share the width less a margin of 20 on each side, and 14 pixels of
        // each cell stay free. With w 352 a cell is about 44.6 and a window 30.6.
        for (var i = 0; i < 7; i++)
            Rect(c, cx - w / 2 + 20 + i * (w - 40) / 7f, baseline - 140, (w - 40) / 7f - 14, 60, new SKColor(0x2C, 0x3E, 0x50));
        Rect(c, cx - 22, baseline - 60, 44, 60, new SKColor(0x6E, 0x2C, 0x1F));
        // The step of 2 gives just -1 and 1: one pole on each side of the tower.
        for (var i = -1; i <= 1; i += 2)
            Rect(c, cx + i * 70 - 3, baseline - 170 - 40, 6, 40, new SKColor(0xC0, 0x39, 0x2B));
    }

    private static void WeighHouse(SKCanvas c, float cx, float baseline, float w)
    {
        Rect(c, cx - w / 2, baseline - 120, w, 120, new SKColor(0xB5, 0x5A, 0x3C));
        using (var roof = Polygon(new(cx - w / 2 - 10, baseline - 120), new(cx, baseline - 210), new(cx + w / 2 + 10, baseline - 120))) Fill(c, roof, new SKColor(0x3E, 0x3A, 0x36));
        // Three tall openings that reach the ground, spaced like the town hall's windows: with w
        // 217.6 a cell is about 60.5 and an opening 46.5.
        for (var i = 0; i < 3; i++)
            Rect(c, cx - w / 2 + 18 + i * (w - 36) / 3f, baseline - 90, (w - 36) / 3f - 14, 90, new SKColor(0x4A, 0x3A, 0x2A));
        // The gold lines and circles form a pair of scales on the roof: a beam, the post it hangs
        // from, and a pan at either end.
        Line(c, cx - 40, baseline - 150, cx + 40, baseline - 150, new SKColor(0xD4, 0xAF, 0x37), 4);
        Line(c, cx, baseline - 175, cx, baseline - 150, new SKColor(0xD4, 0xAF, 0x37), 4);
        Circle(c, cx - 40, baseline - 140, 8, new SKColor(0xD4, 0xAF, 0x37));
        Circle(c, cx + 40, baseline - 140, 8, new SKColor(0xD4, 0xAF, 0x37));
    }

    private static void Canal(SKCanvas c, Pcg32 random, int width, int height, float horizon)
    {
        // Starts 30 above the horizon, where Paint put the foot of the houses, so no sky shows
        // between them.
        var water = new SKRect(0, horizon - 30, width, height);
        VerticalGradient(c, water, new SKColor(0x4F, 0x86, 0xB0), new SKColor(0x2C, 0x5A, 0x80));
        var ripple = new SKColor(0xFF, 0xFF, 0xFF, 0x50);
        // Drawn before the bridge and the boat, which therefore hide the ripples behind them.
        for (var i = 0; i < 40; i++)
        {
            var x = (float)random.Range(0, width);
            var y = (float)random.Range(horizon, height);
            Line(c, x, y, x + (float)random.Range(10, 40), y, ripple, 2);
        }
        var brick = new SKColor(0x9C, 0x3B, 0x2A);
        using var builder = new SKPathBuilder();
        builder.MoveTo(40, horizon - 60);
        builder.LineTo(width - 40, horizon - 60);
        builder.LineTo(width - 40, horizon + 60);
        builder.LineTo(width * 0.72f, horizon + 60);
        // The oval is 200 high with its centre at horizon + 60, so angle 0 is the point where the
        // last line ended. The sweep of -180 goes over the top to the left side; +180 would bend
        // below. The arch peaks at horizon - 40, which leaves 20 pixels of brick above it.
        builder.ArcTo(new SKRect(width * 0.28f, horizon - 40, width * 0.72f, horizon + 160), 0, -180, false);
        builder.LineTo(40, horizon + 60);
        builder.Close();
        using var bridge = builder.Detach();
        Fill(c, bridge, brick);
        Rect(c, 30, horizon - 72, width - 60, 12, new SKColor(0xE3, 0xD5, 0xB8));
        // The posts run from the deck up into the rail drawn next, which covers their tops.
        for (var x = 50f; x < width - 50; x += 36) Rect(c, x, horizon - 100, 6, 30, new SKColor(0x2E, 0x2E, 0x2E));
        Rect(c, 40, horizon - 102, width - 80, 6, new SKColor(0x2E, 0x2E, 0x2E));
        // Drawn last so that the boat lies in front of the bridge.
        Boat(c, width * 0.2f, height - 60, 110);
    }

    private static void Boat(SKCanvas c, float x, float y, float length)
    {
        // x is the left end and y the top of the hull. Lengths scale with the boat, but the hull
        // stays 22 high and the cabin 20.
        using var hull = Polygon(new(x, y), new(x + length, y), new(x + length * 0.9f, y + 22), new(x + length * 0.1f, y + 22));
        Fill(c, hull, new SKColor(0x7B, 0x24, 0x1C));
        Rect(c, x + length * 0.3f, y - 20, length * 0.4f, 20, new SKColor(0xF5, 0xF1, 0xE8));
    }

    private static void Statue(SKCanvas c, float cx, float baseline, float h)
    {
        var stone = new SKColor(0x8C, 0x8C, 0x88);
        var bronze = new SKColor(0x3F, 0x5E, 0x50);
        Rect(c, cx - 70, baseline - h * 0.35f, 140, h * 0.35f, stone);
        Rect(c, cx - 82, baseline - h * 0.38f, 164, 16, Mix(stone, SKColors.White, 0.2f));
        // The figure stands on the plinth's top and is measured from here. The staff ends 0.8 h
        // above it, so the whole statue reaches 1.18 h above the baseline, more than h itself.
        var top = baseline - h * 0.38f;
        using (var cloak = Polygon(new(cx - 38, top), new(cx - 22, top - h * 0.42f), new(cx + 22, top - h * 0.42f), new(cx + 42, top))) Fill(c, cloak, bronze);
        Circle(c, cx, top - h * 0.48f, 20, bronze);
        // The arm ends at the point where the next line begins, so the staff seems to be held.
        Line(c, cx + 22, top - h * 0.38f, cx + 70, top - h * 0.62f, bronze, 10);
        Line(c, cx + 70, top - h * 0.62f, cx + 78, top - h * 0.8f, new SKColor(0x9A, 0xA5, 0xA8), 5);
        Text(c, "REINOUT", cx, baseline - h * 0.17f, 20, new SKColor(0x4A, 0x4A, 0x46), bold: true, SKTextAlign.Center);
    }

    private static void Windmill(SKCanvas c, float cx, float baseline, float h, double turn)
    {
        var body = new SKColor(0x4B, 0x4F, 0x54);
        using (var tower = Polygon(new(cx - 60, baseline), new(cx - 34, baseline - h * 0.75f), new(cx + 34, baseline - h * 0.75f), new(cx + 60, baseline))) Fill(c, tower, body);
        Rect(c, cx - 80, baseline - h * 0.3f, 160, 10, new SKColor(0x6E, 0x4B, 0x2E));
        using (var cap = Polygon(new(cx - 42, baseline - h * 0.75f), new(cx, baseline - h * 0.92f), new(cx + 42, baseline - h * 0.75f))) Fill(c, cap, new SKColor(0x2F, 0x33, 0x36));
        // The hub lies within the cap, and the arms of 0.62 h turn around it.
        var hub = new SKPoint(cx, baseline - h * 0.8f);
        for (var i = 0; i < 4; i++)
        {
            // Four arms a quarter turn apart, all shifted by the same angle.
            var a = turn + i * Math.PI / 2;
            var tip = new SKPoint(hub.X + (float)Math.Cos(a) * h * 0.62f, hub.Y + (float)Math.Sin(a) * h * 0.62f);
            Line(c, hub.X, hub.Y, tip.X, tip.Y, new SKColor(0x5A, 0x3A, 0x22), 6);
            // A vector of length 22 at right angles to the arm, used as the sail's width. At angle
            // 0 the arm points right and this is (0, 22), so the sail hangs below it.
            var side = new SKPoint(-(float)Math.Sin(a) * 22, (float)Math.Cos(a) * 22);
            // The sail begins a quarter of the way out, which leaves the arm bare near the hub.
            var start = new SKPoint(hub.X + (tip.X - hub.X) * 0.25f, hub.Y + (tip.Y - hub.Y) * 0.25f);
            using var sail = Polygon(start, tip, tip + side, start + side);
            Fill(c, sail, new SKColor(0xF2, 0xEC, 0xDD, 0xE0));
        }
        // Drawn after the arms to cover the place where they meet.
        Circle(c, hub.X, hub.Y, 9, new SKColor(0x2F, 0x33, 0x36));
        Rect(c, cx - 12, baseline - 40, 24, 40, new SKColor(0x2E, 0x4D, 0x3A));
    }

    private static void Gate(SKCanvas c, float cx, float baseline, float w)
    {
        var brick = new SKColor(0x8A, 0x3A, 0x28);
        Rect(c, cx - w / 2, baseline - 190, w, 190, brick);
        for (var side = -1; side <= 1; side += 2)
        {
            // The towers are centred on the ends of the wall, so the gate is 90 wider than w, and
            // the caps stick out 7 more on each side.
            var tx = cx + side * w / 2;
            Rect(c, tx - 45, baseline - 250, 90, 250, Mix(brick, SKColors.Black, 0.1f));
            using var cap = Polygon(new(tx - 52, baseline - 250), new(tx, baseline - 320), new(tx + 52, baseline - 250));
            Fill(c, cap, new SKColor(0x35, 0x3A, 0x3F));
        }
        using var builder = new SKPathBuilder();
        builder.MoveTo(cx - 50, baseline);
        builder.LineTo(cx - 50, baseline - 90);
        // The oval is a circle of radius 50 around baseline - 90. Starting at 180 degrees, its
        // left side, a sweep of 180 goes over the top to the right side, so both ends meet the
        // straight sides.
        builder.ArcTo(new SKRect(cx - 50, baseline - 140, cx + 50, baseline - 40), 180, 180, false);
        builder.LineTo(cx + 50, baseline);
        builder.Close();
        using var arch = builder.Detach();
        Fill(c, arch, new SKColor(0x24, 0x1F, 0x1C));
        // Battlements 14 wide with gaps of 10, standing on the wall's top edge at baseline - 190.
        for (var x = cx - w / 2; x < cx + w / 2; x += 24) Rect(c, x, baseline - 206, 14, 16, brick);
    }

    private static void Market(SKCanvas c, Pcg32 random, int width, float horizon)
    {
        var canvas = new[] { new SKColor(0xC0, 0x39, 0x2B), new SKColor(0xF5, 0xF1, 0xE8), new SKColor(0x27, 0x6E, 0x4F), new SKColor(0xD6, 0x89, 0x10) };
        for (var i = 0; i < 4; i++)
        {
            // At width 640 the stalls start at 40, 180, 320 and 460, each 120 wide with 20 between
            // them.
            var x = 40 + i * (width - 80) / 4f;
            var w = (width - 80) / 4f - 20;
            // Odd stalls stand 30 lower, which sets them nearer the viewer.
            var y = horizon + 60 + (i % 2) * 30;
            Rect(c, x, y - 60, 4, 60, new SKColor(0x5A, 0x3A, 0x22));
            Rect(c, x + w - 4, y - 60, 4, 60, new SKColor(0x5A, 0x3A, 0x22));
            using var roof = Polygon(new(x - 8, y - 56), new(x + w / 2, y - 84), new(x + w + 8, y - 56));
            // The only random choice per stall. The goods below take their colours by position, so
            // they need no draws.
            Fill(c, roof, canvas[random.Next(0, canvas.Length)]);
            Rect(c, x, y - 20, w, 20, new SKColor(0x8E, 0x5B, 0x34));
            // Five circles spread evenly from x + 10 to x + w - 10; adding i makes each stall
            // start with another colour.
            for (var k = 0; k < 5; k++) Circle(c, x + 10 + k * (w - 20) / 4f, y - 24, 7, canvas[(k + i) % canvas.Length]);
        }
    }

    private static void Tree(SKCanvas c, float x, float baseline, float h)
    {
        // The trunk reaches 0.4 h and the main crown comes down to 0.32 h, so the crown hides the
        // trunk's top.
        Rect(c, x - 5, baseline - h * 0.4f, 10, h * 0.4f, new SKColor(0x5A, 0x3A, 0x22));
        Circle(c, x, baseline - h * 0.62f, h * 0.3f, new SKColor(0x3C, 0x7A, 0x34));
        Circle(c, x - h * 0.15f, baseline - h * 0.52f, h * 0.22f, new SKColor(0x4A, 0x8C, 0x3E));
    }

    private static void Park(SKCanvas c, Pcg32 random, int width, int height, float horizon)
    {
        using (var pond = new SKPaint { IsAntialias = true, Color = new SKColor(0x5B, 0x9B, 0xC8) })
            c.DrawOval(new SKRect(width * 0.2f, horizon + 24, width * 0.8f, height * 0.84f), pond);
        // Each tree takes three draws in argument order: place, depth and height. The trees come
        // after the pond and may stand in front of it.
        for (var i = 0; i < 7; i++) Tree(c, (float)random.Range(0, width), horizon + (float)random.Range(0, 30), (float)random.Range(90, 150));
        var heron = new SKColor(0x7F, 0x8C, 0x99);
        // The heron has a fixed place and takes no draws, so it looks the same in park pictures of
        // equal size.
        var hx = width * 0.55f;
        var hy = horizon + 110;
        Line(c, hx, hy, hx, hy + 40, SKColors.Black, 2);
        using (var body = new SKPaint { IsAntialias = true, Color = heron }) c.DrawOval(new SKRect(hx - 22, hy - 16, hx + 22, hy + 6), body);
        Line(c, hx + 16, hy - 8, hx + 26, hy - 40, heron, 5);
        Line(c, hx + 26, hy - 40, hx + 44, hy - 36, new SKColor(0xD6, 0x89, 0x10), 3);
    }

    private static void River(SKCanvas c, Pcg32 random, int width, int height, float horizon)
    {
        Rect(c, 0, horizon - 14, width, 14, new SKColor(0x6E, 0x9E, 0x4E));
        // The trees stand on the bank drawn just before; the water that follows starts at the
        // horizon, below their feet.
        for (var i = 0; i < 6; i++) Tree(c, (float)random.Range(0, width), horizon - 10, (float)random.Range(40, 70));
        VerticalGradient(c, new SKRect(0, horizon, width, height), new SKColor(0x6A, 0x9C, 0xC2), new SKColor(0x3A, 0x6A, 0x92));
        Boat(c, width * 0.55f, horizon + 50, 160);
        var ripple = new SKColor(0xFF, 0xFF, 0xFF, 0x50);
        // Here the ripples come after the boat, so some may cross its hull, unlike in Canal.
        for (var i = 0; i < 50; i++)
        {
            var x = (float)random.Range(0, width);
            var y = (float)random.Range(horizon + 10, height);
            Line(c, x, y, x + (float)random.Range(10, 50), y, ripple, 2);
        }
    }

    private static void Cemetery(SKCanvas c, Pcg32 random, int width, int height, float horizon)
    {
        // Trees first, so the gravestones stand in front of them.
        for (var i = 0; i < 5; i++) Tree(c, (float)random.Range(0, width), horizon + 10, (float)random.Range(120, 170));
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 7; col++)
            {
                // Each row is moved 12 to the right and stands 45 lower, so the stones do not line
                // up. At width 640 the first row runs from 50 to 590 in steps of 90.
                var x = 50 + col * (width - 100) / 6f + row * 12;
                var y = horizon + 40 + row * 45;
                using var stone = new SKPaint { IsAntialias = true, Color = new SKColor(0x9A, 0x9A, 0x94) };
                c.DrawRoundRect(new SKRect(x - 12, y - 30, x + 12, y), 8, 8, stone);
            }
    }

    private static void Caption(SKCanvas c, string caption, int width, int height)
    {
        var band = height * 0.14f;
        Rect(c, 0, height - band, width, band, new SKColor(0x1E, 0x27, 0x2E, 0xD8));
        // Starts at 0.42 of the band, about 28 at height 480. The loop takes off 1 at a time until
        // the text fits between margins of 20 or the size is 10 or less, so a very long caption
        // cannot shrink it without end.
        var size = band * 0.42f;
        while (MeasureText(caption, size, bold: true) > width - 40 && size > 10) size -= 1;
        Text(c, caption, 20, height - band * 0.38f, size, SKColors.White, bold: true);
        // Shares the caption's baseline and is aligned to the right margin, so its length does not
        // affect where it ends.
        Text(c, "Reigersmonde", width - 20, height - band * 0.38f, band * 0.24f, new SKColor(0xF4, 0xD0, 0x3F), align: SKTextAlign.Right);
    }
}
