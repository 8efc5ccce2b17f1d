/*
 * Supplies colours and sizes as functions of feature kind and zoom, without changing state, so
 * rendering threads can call it freely. Sizes are in screen pixels; code drawing on a scaled
 * canvas must divide them by its scale. Unlisted kinds and zooms fall to the default arm of a
 * switch, so new map data still draws.
 */
using SkiaSharp;

namespace CityWalk.RouteService.Tiles;

/// <summary>Colours and zoom-dependent sizes of the demo map style.</summary>
public static class TileStyle
{
    public static readonly SKColor Land = new(0xF3, 0xEF, 0xE7);
    public static readonly SKColor Water = new(0xA6, 0xCD, 0xEF);
    public static readonly SKColor WaterEdge = new(0x86, 0xB6, 0xE0);
    public static readonly SKColor Square = new(0xE8, 0xE1, 0xD3);
    public static readonly SKColor Casing = new(0xC4, 0xBB, 0xAD);
    public static readonly SKColor BridgeCasing = new(0x7E, 0x76, 0x6B);
    public static readonly SKColor Building = new(0xDC, 0xD1, 0xC4);
    public static readonly SKColor BuildingEdge = new(0xC2, 0xB4, 0xA5);
    public static readonly SKColor Landmark = new(0xCB, 0xB3, 0x9B);
    public static readonly SKColor LandmarkEdge = new(0xA8, 0x8F, 0x77);
    public static readonly SKColor StreetText = new(0x4A, 0x46, 0x40);
    public static readonly SKColor WaterText = new(0x2F, 0x6E, 0xA8);
    public static readonly SKColor ParkText = new(0x3C, 0x6E, 0x2E);
    /// <summary>
    /// Alpha 0xD8 is 216 of 255, about 85 percent, so the map shows faintly through the halo.
    /// </summary>
    public static readonly SKColor Halo = new(0xFF, 0xFF, 0xFF, 0xD8);

    public static SKColor Park(string kind) => kind switch
    {
        "meadow" => new SKColor(0xD9, 0xEB, 0xC2),
        "grass" => new SKColor(0xCF, 0xE7, 0xB9),
        "garden" => new SKColor(0xBF, 0xDE, 0xA3),
        "cemetery" => new SKColor(0xC9, 0xDC, 0xC0),
        "yard" => new SKColor(0xE6, 0xEA, 0xD6),
        _ => new SKColor(0xC3, 0xE2, 0xA8),
    };

    public static SKColor StreetFill(string kind) => kind switch
    {
        "main" => new SKColor(0xFF, 0xFF, 0xFF),
        "quay" or "square-street" => new SKColor(0xFA, 0xF7, 0xF1),
        _ => new SKColor(0xFE, 0xFD, 0xFA),
    };

    /// <summary>
    /// Any kind other than "house" counts, including kinds not known here.
    /// </summary>
    public static bool IsLandmark(string kind) => kind != "house";

    /// <summary>Street width in screen pixels: true to scale when zoomed in, never thinner than a legible line.</summary>
    public static float StreetPixels(string kind, float metres, double metresPerPixel, int zoom)
    {
        // Minimum pixels by zoom. A main street 10 metres wide at 4 metres per pixel is 2.5
        // pixels, raised to 3.6 at zoom 15; at 2 metres per pixel and zoom 16 its true 5 pixels
        // beat the minimum 4.5.
        var minimum = kind == "main"
            ? zoom switch { <= 13 => 1.8f, 14 => 2.6f, 15 => 3.6f, _ => 4.5f }
            : zoom switch { <= 13 => 0.9f, 14 => 1.5f, 15 => 2.4f, _ => 3.2f };
        return Math.Max((float)(metres / metresPerPixel), minimum);
    }

    /// <summary>
    /// Width on one side of the street, so callers add it twice. Zero makes the renderer skip the
    /// street casing pass.
    /// </summary>
    public static float CasingPixels(int zoom) => zoom switch { <= 13 => 0f, 14 or 15 => 1.2f, _ => 2f };

    public static float LabelSize(int zoom) => zoom switch { <= 16 => 10f, 17 => 11f, 18 => 12f, _ => 13f };
}
