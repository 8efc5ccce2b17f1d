using System.Numerics;
using CityWalk.Engine.Media;

/// <summary>
/// The app's logo, drawn in code: a white map pin with a round hole on a disc of the accent
/// colour, and a dotted walk trailing from the pin's tip. Edges are smoothed by supersampling.
/// </summary>
public static class SplashLogo
{
    private const int Samples = 4;

    public static Texture2D Draw(int size = 256)
    {
        var texture = new Texture2D(size, size, Color32.Clear) { name = "SplashLogo" };
        var scale = size / 256f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float disc = 0, pin = 0, trail = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / scale, (y + (sy + 0.5f) / Samples) / scale);
                        if (Vector2.Distance(p, new Vector2(128, 128)) <= 124)
                        {
                            disc++;
                            if (InPin(p))
                            {
                                pin++;
                            }
                            else if (InTrail(p))
                            {
                                trail++;
                            }
                        }
                    }
                }
                const float n = Samples * Samples;
                if (disc == 0)
                {
                    continue;
                }
                var white = (pin + trail) / disc;
                var c = Mix(AppLook.Accent, Color32.White, white);
                texture.SetPixel(x, y, c with { a = (byte)(255 * disc / n) });
            }
        }
        return texture;
    }

    /// <summary>A teardrop: a circle and a cone down to the tip, less the hole.</summary>
    private static bool InPin(Vector2 p)
    {
        var head = new Vector2(128, 98);
        var d = Vector2.Distance(p, head);
        if (d <= 20)
        {
            return false;
        }
        if (d <= 50)
        {
            return true;
        }
        const float tip = 196;
        if (p.Y < head.Y || p.Y > tip)
        {
            return false;
        }
        var halfWidth = 44 * (tip - p.Y) / (tip - head.Y);
        return MathF.Abs(p.X - 128) <= halfWidth;
    }

    /// <summary>Dots along a curve from below the pin's tip out to the lower left.</summary>
    private static bool InTrail(Vector2 p)
    {
        for (var i = 0; i < 5; i++)
        {
            var t = i / 4f;
            var centre = new Vector2(120 - 64 * t, 214 - 12 * t * t + 6 * t);
            if (Vector2.Distance(p, centre) <= 6.5f - t * 2)
            {
                return true;
            }
        }
        return false;
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t));
}
