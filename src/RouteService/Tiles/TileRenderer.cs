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
    private const float Margin = 48f;
    private static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.Sub, 6);

    private readonly TileFonts _fonts;
    private readonly LabelPlacer _labels;
    private readonly ConcurrentDictionary<int, Lazy<List<PlacedLabel>>> _labelsByZoom = new();
    private readonly TileCache _cache;
    private readonly MapFeature[] _features;
    private readonly SKPath[] _paths;

    public TileRenderer(MapLayers layers, TileCache? cache = null, TileFonts? fonts = null)
    {
        Layers = layers;
        _cache = cache ?? new TileCache();
        _fonts = fonts ?? new TileFonts();
        _labels = new LabelPlacer(layers, _fonts);
        _features = layers.Features.OrderBy(f => f.Layer).ToArray();
        _paths = _features.Select(BuildPath).ToArray();
    }

    /// <summary>A renderer for the map layers of a content pack folder (its map/layers.json).</summary>
    public static TileRenderer ForPack(string packDirectory, string? diskCacheDirectory = null) =>
        new(MapLayers.Load(Path.Combine(packDirectory, "map", "layers.json")), new TileCache(diskCacheDirectory: diskCacheDirectory));

    public MapLayers Layers { get; }

    /// <summary>The PNG of a tile, from the cache when it was rendered before.</summary>
    public byte[] GetTile(int zoom, int x, int y)
    {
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
        // The Sub filter alone compresses these flat-coloured tiles about as well as trying every
        // filter, in half the time.
        using var data = pixels.Encode(PngOptions) ?? throw new InvalidOperationException("PNG encoding of a tile failed");
        return data.ToArray();
    }

    public static bool Supports(int zoom, int x, int y) => zoom is >= MinZoom and <= MaxZoom && TileMath.IsValid(zoom, x, y);

    private static void CheckTile(int zoom, int x, int y)
    {
        if (!Supports(zoom, x, y))
            throw new ArgumentOutOfRangeException(nameof(zoom), $"No tile {zoom}/{x}/{y}: zoom must be {MinZoom}-{MaxZoom} and x, y within 0..2^zoom-1");
    }

    private void Draw(SKCanvas canvas, int zoom, int x, int y)
    {
        canvas.Clear(TileStyle.Land);
        var scale = (float)Math.Pow(2, zoom - MapLayers.ReferenceZoom);
        var unit = Math.Pow(2, MapLayers.ReferenceZoom - zoom) * TileMath.TileSize;
        var left = (float)(x * unit - Layers.OriginX);
        var top = (float)(y * unit - Layers.OriginY);
        var size = (float)unit;
        var margin = Margin / scale;
        var view = new SKRect(left - margin, top - margin, left + size + margin, top + size + margin);
        var metresPerPixel = TileMath.MetresPerPixel(Layers.CentreLatitude, zoom);
        var visible = Enumerable.Range(0, _features.Length)
            .Where(i => _features[i].MaxX >= view.Left && _features[i].MinX <= view.Right && _features[i].MaxY >= view.Top && _features[i].MinY <= view.Bottom)
            .Select(i => (Feature: _features[i], Path: _paths[i])).ToList();

        canvas.Save();
        canvas.Scale(scale);
        canvas.Translate(-left, -top);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

        // Back yards are only texture; below zoom 15 they cost more than they show.
        foreach (var (f, path) in visible.Where(v => v.Feature.Layer == MapLayer.Park && (zoom >= 15 || v.Feature.Kind != "yard")))
            Fill(canvas, path, fill, TileStyle.Park(f.Kind));
        foreach (var (_, path) in visible.Where(v => v.Feature.Layer == MapLayer.Water))
        {
            Fill(canvas, path, fill, TileStyle.Water);
            if (zoom >= 16) Stroke(canvas, path, stroke, TileStyle.WaterEdge, 1f / scale, SKStrokeCap.Butt);
        }
        foreach (var (_, path) in visible.Where(v => v.Feature.Layer == MapLayer.Square)) Fill(canvas, path, fill, TileStyle.Square);

        var streets = visible.Where(v => v.Feature.Layer == MapLayer.Street).OrderBy(v => v.Feature.Kind == "main" ? 1 : 0).ToList();
        var casing = TileStyle.CasingPixels(zoom);
        if (casing > 0)
            foreach (var (f, path) in streets)
                Stroke(canvas, path, stroke, TileStyle.Casing, (TileStyle.StreetPixels(f.Kind, f.Width, metresPerPixel, zoom) + 2 * casing) / scale, SKStrokeCap.Round);
        foreach (var (f, path) in visible.Where(v => v.Feature.Layer == MapLayer.Bridge))
        {
            var street = TileStyle.StreetPixels(f.Kind, f.Width, metresPerPixel, zoom);
            Stroke(canvas, path, stroke, TileStyle.BridgeCasing, (street + 2 * Math.Max(casing, 1f) + 1.5f) / scale, SKStrokeCap.Butt);
        }
        foreach (var (f, path) in streets)
            Stroke(canvas, path, stroke, TileStyle.StreetFill(f.Kind), TileStyle.StreetPixels(f.Kind, f.Width, metresPerPixel, zoom) / scale, SKStrokeCap.Round);

        if (zoom >= 14)
        {
            foreach (var (f, path) in visible.Where(v => v.Feature.Layer == MapLayer.Building))
            {
                var landmark = TileStyle.IsLandmark(f.Kind);
                Fill(canvas, path, fill, landmark ? TileStyle.Landmark : TileStyle.Building);
                if (zoom >= 16) Stroke(canvas, path, stroke, landmark ? TileStyle.LandmarkEdge : TileStyle.BuildingEdge, 1f / scale, SKStrokeCap.Butt);
            }
        }
        canvas.Restore();

        if (zoom >= 13) DrawLabels(canvas, zoom, x, y, scale);
    }

    private void DrawLabels(SKCanvas canvas, int zoom, int x, int y, float scale)
    {
        var labels = _labelsByZoom.GetOrAdd(zoom, z => new Lazy<List<PlacedLabel>>(() => _labels.Place(z))).Value;
        var left = (float)(x * TileMath.TileSize - Layers.OriginX * scale);
        var top = (float)(y * TileMath.TileSize - Layers.OriginY * scale);
        var tile = new SKRect(left, top, left + TileMath.TileSize, top + TileMath.TileSize);
        using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, StrokeJoin = SKStrokeJoin.Round, Color = TileStyle.Halo };
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        canvas.Save();
        canvas.Translate(-left, -top);
        foreach (var label in labels.Where(l => l.Bounds.IntersectsWith(tile)))
        {
            var typeface = label.Style switch { LabelStyle.Water => _fonts.Italic, LabelStyle.Place => _fonts.Bold, _ => _fonts.Regular };
            using var font = new SKFont(typeface, label.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            ink.Color = label.Style switch
            {
                LabelStyle.Water => TileStyle.WaterText,
                LabelStyle.Park => TileStyle.ParkText,
                _ => TileStyle.StreetText,
            };
            if (label.OnLine)
            {
                using var builder = new SKPathBuilder();
                builder.MoveTo(label.Path[0]);
                for (var i = 1; i < label.Path.Length; i++) builder.LineTo(label.Path[i]);
                using var path = builder.Detach();
                var vOffset = label.Size * 0.36f;
                canvas.DrawTextOnPath(label.Text, path, 8f, vOffset, SKTextAlign.Left, font, halo);
                canvas.DrawTextOnPath(label.Text, path, 8f, vOffset, SKTextAlign.Left, font, ink);
            }
            else
            {
                var p = label.Path[0];
                canvas.DrawText(label.Text, p.X, p.Y, SKTextAlign.Center, font, halo);
                canvas.DrawText(label.Text, p.X, p.Y, SKTextAlign.Center, font, ink);
            }
        }
        canvas.Restore();
    }

    private static void Fill(SKCanvas canvas, SKPath path, SKPaint paint, SKColor colour)
    {
        paint.Color = colour;
        canvas.DrawPath(path, paint);
    }

    private static void Stroke(SKCanvas canvas, SKPath path, SKPaint paint, SKColor colour, float width, SKStrokeCap cap)
    {
        paint.Color = colour;
        paint.StrokeWidth = width;
        paint.StrokeCap = cap;
        canvas.DrawPath(path, paint);
    }

    /// <summary>Built once per feature: paths are immutable, so tiles on many threads share them.</summary>
    private static SKPath BuildPath(MapFeature f)
    {
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        foreach (var part in f.Parts)
        {
            builder.MoveTo(part[0], part[1]);
            for (var i = 2; i + 1 < part.Length; i += 2) builder.LineTo(part[i], part[i + 1]);
            if (!f.IsLine) builder.Close();
        }
        return builder.Detach();
    }

    public void Dispose()
    {
        foreach (var path in _paths) path.Dispose();
        _fonts.Dispose();
    }
}
