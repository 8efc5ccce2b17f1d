/*
 * Paints square textures pixel by pixel. Each method fills a new texture and returns it, sharing
 * no state with the others. Those given a Random draw from it in a fixed order, so adding or
 * reordering a draw changes the pictures that follow from the same seed.
 */
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>Seeded pictures for the simulated world: the textures that give surfaces their feature points, and poster art.</summary>
internal static class Patterns
{
    public static Texture2D Speckles(Random random, int size, int dark, int light)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // One draw serves all three channels, keeping speckles grey; light is exclusive.
                var v = (byte)random.Next(dark, light);
                texture.SetPixel(x, y, new Color32(v, v, v));
            }
        }
        // Joints every quarter, as paving slabs have.
        for (var i = 0; i < size; i++)
        {
            // Lines lie at 0 and size / 2 in both directions.
            foreach (var j in new[] { 0, size / 2 })
            {
                texture.SetPixel(i, j, new Color32(90, 90, 90));
                texture.SetPixel(j, i, new Color32(90, 90, 90));
            }
        }
        return texture;
    }

    public static Texture2D Stripes(Random random, int size)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            // One draw per row gives 170 to 254, within a byte; alternate groups of six rows are
            // 15 lighter.
            var v = (byte)(200 + random.Next(-30, 40) + ((y / 6) % 2) * 15);
            for (var x = 0; x < size; x++)
                texture.SetPixel(x, y, new Color32(v, v, v));
        }
        return texture;
    }

    public static Texture2D Bricks(int size)
    {
        var texture = new Texture2D(size, size, new Color32(235, 235, 235));
        var rows = 8;
        // A size from 1 to 7 makes this zero, and the division by it throws.
        var rowHeight = size / rows;
        for (var y = 0; y < size; y++)
        {
            var row = y / rowHeight;
            // Odd rows shift by half a brick: at size 64, bricks are 16 wide and the shift is 8.
            var shift = row % 2 == 0 ? 0 : size / 8;
            for (var x = 0; x < size; x++)
            {
                var mortar = y % rowHeight == 0 || (x + shift) % (size / 4) == 0;
                if (mortar)
                    texture.SetPixel(x, y, new Color32(170, 170, 170));
            }
        }
        return texture;
    }

    /// <summary>A square poster: a background, a sun, and bands of the accent colour, laid out by the seed.</summary>
    public static Texture2D Poster(Random random, Color32 background, Color32 accent)
    {
        const int size = 96;
        var texture = new Texture2D(size, size, background);
        var cx = random.Next(24, 72);
        var cy = random.Next(20, 44);
        var radius = random.Next(10, 18);
        var bands = random.Next(2, 5);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inSun = (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
                // Bands are separated by equal gaps: two bands fill rows 57 to 61 and 68 to 73.
                var inBand = y > 56 && ((y - 56) / 6) % 2 == 0 && ((y - 56) / 6) / 2 < bands;
                if (inSun || inBand)
                    texture.SetPixel(x, y, accent);
                // Painted last, so the white frame covers sun and bands.
                if (x < 3 || y < 3 || x >= size - 3 || y >= size - 3)
                    texture.SetPixel(x, y, Color32.White);
            }
        }
        return texture;
    }
}
