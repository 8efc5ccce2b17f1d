/*
 * Turns map features into PNG tiles: Draw paints shapes in map units under a scaled canvas, then
 * DrawLabels adds text in pixel units. The constructor prepares the paths and the drawing order of
 * each layer, and rendering only reads them, which lets threads share them. GetTile asks the cache
 * and falls back to Render, while labels are placed once per zoom for the whole map and reused by
 * the tiles of that zoom. Dispose releases paths, label sets and fonts, so rendering must have
 * ended by then.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace CityWalk.RouteService.Tiles;

/// <summary>
/// Renders 256-pixel XYZ Web-Mercator PNG tiles of the content pack's map layers, with a cache of
/// rendered tiles. Thread-safe: every tile draws on its own surface.
/// </summary>
public sealed class TileRenderer : IDisposable
{
    public const int MinZoom = 0;
    public const int MaxZoom = 20;
    /// <summary>
    /// Screen pixels added around a tile when features are selected, so a wide stroke whose centre
    /// line lies just outside still paints its part inside.
    /// </summary>
    private const float Margin = 48f;
    // The Sub filter alone compresses these flat-coloured tiles about as well as trying every
    // filter, in half the time; zlib level 3 makes them a little smaller than level 6, and faster.
    private static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.Sub, 3);

    private readonly TileFonts _fonts;
    private readonly LabelPlacer _labels;
    /// <summary>
    /// GetOrAdd may run its factory on several threads at once, but the Lazy that gets stored is
    /// the one evaluated, so labels are placed once per zoom and no spare LabelSet is left
    /// undisposed.
    /// </summary>
    private readonly ConcurrentDictionary<int, Lazy<LabelSet>> _labelsByZoom = new();
    private readonly TileCache _cache;
    private readonly MapFeature[] _features;
    private readonly SKPath[] _paths;
    /// <summary>
    /// Holds indexes that are valid in both _features and _paths.
    /// </summary>
    private readonly Dictionary<MapLayer, int[]> _byLayer;

    /// <summary>
    /// A TileFonts passed in is disposed together with the renderer, so the caller must not go on
    /// using it afterwards.
    /// </summary>
    public TileRenderer(MapLayers layers, TileCache? cache = null, TileFonts? fonts = null)
    {
        Layers = layers;
        _cache = cache ?? new TileCache();
        _fonts = fonts ?? new TileFonts();
        _labels = new LabelPlacer(layers, _fonts);
        _features = layers.Features.OrderBy(f => f.Layer).ToArray();
        // Keeps the order of _features: _paths[i] is the shape of _features[i], and the drawing
        // code relies on that pairing.
        _paths = _features.Select(BuildPath).ToArray();
        // Within a layer in drawing order: minor streets before main ones, so main streets lie on top.
        _byLayer = Enum.GetValues<MapLayer>().ToDictionary(layer => layer, layer => Enumerable.Range(0, _features.Length)
            .Where(i => _features[i].Layer == layer).OrderBy(i => _features[i].Kind == "main" ? 1 : 0).ToArray());
    }

    /// <summary>A renderer for the map layers of a content pack folder (its map/layers.json).</summary>
    public static TileRenderer ForPack(string packDirectory, string? diskCacheDirectory = null) =>
        new(MapLayers.Load(Path.Combine(packDirectory, "map", "layers.json")), new TileCache(diskCacheDirectory: diskCacheDirectory));

    public MapLayers Layers { get; }

    /// <summary>The PNG of a tile, from the cache when it was rendered before.</summary>
    public byte[] GetTile(int zoom, int x, int y)
    {
        // Checked before the lookup so that an invalid key can't reach the cache.
        CheckTile(zoom, x, y);
        return _cache.GetOrAdd(new TileKey(zoom, x, y), key => Render(key.Zoom, key.X, key.Y));
    }

    /// <summary>Renders a tile without the cache.</summary>
    public byte[] Render(int zoom, int x, int y)
    {
        CheckTile(zoom, x, y);
        using var surface = SKSurface.Create(new SKImageInfo(TileMath.TileSize, TileMath.TileSize, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Could not create a drawing surface");
        Draw(surface.Canvas, zoom, x, y);
        using var image = surface.Snapshot();
        using var pixels = image.PeekPixels() ?? throw new InvalidOperationException("The tile surface has no readable pixels");
        using var data = pixels.Encode(PngOptions) ?? throw new InvalidOperationException("PNG encoding of a tile failed");
        // Copies the bytes into managed memory before the using declarations free the native
        // objects.
        return data.ToArray();
    }

    /// <summary>
    /// The zoom range is tested first and is narrower than TileMath's own, which ends at 22. At
    /// zoom 3, x and y may run from 0 to 7.
    /// </summary>
    public static bool Supports(int zoom, int x, int y) => zoom is >= MinZoom and <= MaxZoom && TileMath.IsValid(zoom, x, y);

    private static void CheckTile(int zoom, int x, int y)
    {
        if (!Supports(zoom, x, y))
            throw new ArgumentOutOfRangeException(nameof(zoom), $"No tile {zoom}/{x}/{y}: zoom must be {MinZoom}-{MaxZoom} and x, y within 0..2^zoom-1");
    }

    private void Draw(SKCanvas canvas, int zoom, int x, int y)
    {
        canvas.Clear(TileStyle.Land);
        // Pixels per map unit, which is 1 at ReferenceZoom. Two zooms further out it is 0.25, and
        // the tile side in map units (unit) is 4 * 256 = 1024.
        var scale = (float)Math.Pow(2, zoom - MapLayers.ReferenceZoom);
        var unit = Math.Pow(2, MapLayers.ReferenceZoom - zoom) * TileMath.TileSize;
        // The origin is subtracted in double and the result narrowed afterwards; narrowing the
        // large world coordinate first would lose precision and shift shapes.
        var left = (float)(x * unit - Layers.OriginX);
        var top = (float)(y * unit - Layers.OriginY);
        var size = (float)unit;
        // Converts the pixel margin to map units: at scale 0.25, 48 pixels become 192 units.
        var margin = Margin / scale;
        var view = new SKRect(left - margin, top - margin, left + size + margin, top + size + margin);
        // One latitude serves the whole map, so a street has the same width on both sides of a
        // tile edge.
        var metresPerPixel = TileMath.MetresPerPixel(Layers.CentreLatitude, zoom);
        var visible = new List<int>(256);
        // Each call clears and returns the same list, so a result must be used up or copied before
        // the next call.
        List<int> Visible(MapLayer layer)
        {
            visible.Clear();
            foreach (var i in _byLayer[layer])
            {
                var f = _features[i];
                // Compares bounding boxes, and boxes that merely touch count as visible.
                if (f.MaxX >= view.Left && f.MinX <= view.Right && f.MaxY >= view.Top && f.MinY <= view.Bottom) visible.Add(i);
            }
            return visible;
        }
        float StreetPixels(MapFeature f) => TileStyle.StreetPixels(f.Kind, f.Width, metresPerPixel, zoom);

        canvas.Save();
        // Scale comes before Translate so that a point is first moved by the tile corner and then
        // scaled: left + 100 at scale 0.25 lands on pixel 25.
        canvas.Scale(scale);
        canvas.Translate(-left, -top);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

        foreach (var i in Visible(MapLayer.Park))
        {
            // Back yards are only texture; below zoom 15 they cost more than they show.
            if (zoom >= 15 || _features[i].Kind != "yard") Fill(canvas, _paths[i], fill, TileStyle.Park(_features[i].Kind));
        }
        foreach (var i in Visible(MapLayer.Water))
        {
            Fill(canvas, _paths[i], fill, TileStyle.Water);
            // The canvas scales stroke widths too, so dividing by scale gives an edge one screen
            // pixel wide at any zoom.
            if (zoom >= 16) Stroke(canvas, _paths[i], stroke, TileStyle.WaterEdge, 1f / scale, SKStrokeCap.Butt);
        }
        foreach (var i in Visible(MapLayer.Square)) Fill(canvas, _paths[i], fill, TileStyle.Square);

        var casing = TileStyle.CasingPixels(zoom);
        // Copied because the bridge pass refills the shared list, and the streets are needed again
        // after it.
        var streets = Visible(MapLayer.Street).ToArray();
        // Casings of the visible streets go down before any street fill; drawn street by street, a
        // casing would cut across its neighbour at a junction.
        if (casing > 0)
            foreach (var i in streets)
                Stroke(canvas, _paths[i], stroke, TileStyle.Casing, (StreetPixels(_features[i]) + 2 * casing) / scale, SKStrokeCap.Round);
        // Lies between street casings and fills, so the roadway covers its middle and a dark rim
        // stays. The rim survives zooms without casing through Math.Max. A main street of 3.6
        // pixels with casing 1.2 gives 3.6 + 2.4 + 1.5 = 7.5 pixels.
        foreach (var i in Visible(MapLayer.Bridge))
            Stroke(canvas, _paths[i], stroke, TileStyle.BridgeCasing, (StreetPixels(_features[i]) + 2 * Math.Max(casing, 1f) + 1.5f) / scale, SKStrokeCap.Butt);
        foreach (var i in streets)
            Stroke(canvas, _paths[i], stroke, TileStyle.StreetFill(_features[i].Kind), StreetPixels(_features[i]) / scale, SKStrokeCap.Round);

        if (zoom >= 14)
        {
            foreach (var i in Visible(MapLayer.Building))
            {
                var landmark = TileStyle.IsLandmark(_features[i].Kind);
                Fill(canvas, _paths[i], fill, landmark ? TileStyle.Landmark : TileStyle.Building);
                if (zoom >= 16) Stroke(canvas, _paths[i], stroke, landmark ? TileStyle.LandmarkEdge : TileStyle.BuildingEdge, 1f / scale, SKStrokeCap.Butt);
            }
        }
        // Back to plain pixels, because label positions are already in pixels of this zoom.
        canvas.Restore();

        if (zoom >= 13) DrawLabels(canvas, zoom, x, y, scale);
    }

    private void DrawLabels(SKCanvas canvas, int zoom, int x, int y, float scale)
    {
        var labels = _labelsByZoom.GetOrAdd(zoom, z => new Lazy<LabelSet>(() => new LabelSet(_labels.Place(z), _fonts))).Value;
        // The tile corner in pixels from the map origin, equal to left * scale in Draw, so the
        // canvas needs a translation but no scaling.
        var left = (float)(x * TileMath.TileSize - Layers.OriginX * scale);
        var top = (float)(y * TileMath.TileSize - Layers.OriginY * scale);
        var tile = new SKRect(left, top, left + TileMath.TileSize, top + TileMath.TileSize);
        using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, StrokeJoin = SKStrokeJoin.Round, Color = TileStyle.Halo };
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        canvas.Save();
        canvas.Translate(-left, -top);
        foreach (var label in labels.Labels)
        {
            // Labels are placed without regard to tiles, so one that crosses an edge is drawn in
            // both tiles and its halves meet.
            if (!label.Placed.Bounds.IntersectsWith(tile)) continue;
            ink.Color = label.Ink;
            if (label.Outline is { } outline)
            {
                // The halo goes first so that the ink covers its inner half; of the 3 pixel stroke
                // about 1.5 show around the letters.
                canvas.DrawPath(outline, halo);
                canvas.DrawPath(outline, ink);
            }
            else
            {
                var p = label.Placed.Path[0];
                canvas.DrawText(label.Placed.Text, p.X, p.Y, SKTextAlign.Center, label.Font, halo);
                canvas.DrawText(label.Placed.Text, p.X, p.Y, SKTextAlign.Center, label.Font, ink);
            }
        }
        canvas.Restore();
    }

    private static void Fill(SKCanvas canvas, SKPath path, SKPaint paint, SKColor colour)
    {
        paint.Color = colour;
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Sets colour, width and cap on each call because the paint is reused, and a value left from
    /// the previous layer would otherwise carry over.
    /// </summary>
    private static void Stroke(SKCanvas canvas, SKPath path, SKPaint paint, SKColor colour, float width, SKStrokeCap cap)
    {
        paint.Color = colour;
        paint.StrokeWidth = width;
        paint.StrokeCap = cap;
        canvas.DrawPath(path, paint);
    }

    /// <summary>Built once per feature: paths are immutable, so tiles on many threads share them.</summary>
    internal static SKPath BuildPath(MapFeature f)
    {
        // With the even-odd rule a part inside another cuts a hole, whichever way its points run.
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        foreach (var part in f.Parts)
        {
            builder.MoveTo(part[0], part[1]);
            // A part is a flat run of x, y pairs: six numbers give one move and two lines. A
            // trailing odd number is ignored, but fewer than two numbers fail at MoveTo.
            for (var i = 2; i + 1 < part.Length; i += 2) builder.LineTo(part[i], part[i + 1]);
            if (!f.IsLine) builder.Close();
        }
        return builder.Detach();
    }

    public void Dispose()
    {
        foreach (var path in _paths) path.Dispose();
        // Skips entries that were never evaluated, since reading Value would start placing labels
        // just to dispose them.
        foreach (var labels in _labelsByZoom.Values.Where(l => l.IsValueCreated)) labels.Value.Dispose();
        _fonts.Dispose();
    }
}
