/*
 * Renders a block of map tiles around the layers' centre and saves it as one PNG. Write finds the
 * tile holding the centre, steps back half the block to its top left tile, draws each tile at its
 * grid place and encodes the whole.
 */
using CityWalk.RouteService.Tiles;
using SkiaSharp;

namespace CityWalk.ContentPackBuilder.Output;

/// <summary>Stitches rendered tiles around the map centre into one PNG for the README.</summary>
public static class Screenshot
{
    public static void Write(string layersFile, string target, int zoom = 16, int columns = 4, int rows = 3)
    {
        using var renderer = new TileRenderer(MapLayers.Load(layersFile));
        var (cx, cy) = TileMath.TileOf(renderer.Layers.CentreLatitude, renderer.Layers.CentreLongitude, zoom);
        // Integer halves: with 4 columns the centre tile is the third, with 3 rows the middle one.
        var x0 = cx - columns / 2;
        var y0 = cy - rows / 2;
        using var surface = SKSurface.Create(new SKImageInfo(columns * TileMath.TileSize, rows * TileMath.TileSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                using var tile = SKImage.FromEncodedData(renderer.Render(zoom, x0 + column, y0 + row));
                surface.Canvas.DrawImage(tile, column * TileMath.TileSize, row * TileMath.TileSize, SKSamplingOptions.Default);
            }
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // A bare file name has an empty directory part, so the path is made absolute first.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.WriteAllBytes(target, data.ToArray());
        Console.WriteLine($"  wrote {target} ({columns}x{rows} tiles at zoom {zoom})");
    }
}
