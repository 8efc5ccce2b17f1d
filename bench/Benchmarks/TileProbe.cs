/*
 * Draws map tiles with direct SkiaSharp calls and returns them as PNG bytes. The constructor does
 * the work that tiles share: it sorts the features by layer, builds their paths, places the labels
 * for one zoom and creates the fonts. Render then makes a bitmap, has Draw paint the shapes from
 * the ground up and DrawLabels put the text on top, and encodes the result. Pass Render the zoom
 * given to the constructor, since the label positions hold for that zoom only. Dispose releases
 * the shared paths and fonts, so it comes after the last Render.
 */
using CityWalk.RouteService.Tiles;
using SkiaSharp;

namespace CityWalk.Benchmarks;

/// <summary>
/// The anchor of the tile benchmark: the same features, labels, colours and widths drawn with bare
/// SkiaSharp calls the way a hand-written probe would (a bounds check per feature, one paint per
/// layer, the fonts made once, the PNG encoder settings the renderer had when this anchor was set: Sub filter, zlib 6). What the renderer adds on top of this
/// is its own overhead.
/// </summary>
internal sealed class TileProbe : IDisposable
{
    private readonly MapLayers m_Layers;
    /// <summary>
    /// Sorted by layer and parallel to m_Paths: index i means the same feature in both, so neither
    /// may be reordered alone.
    /// </summary>
    private readonly MapFeature[] m_Features;
    private readonly SKPath[] m_Paths;
    private readonly List<PlacedLabel> m_Labels;
    /// <summary>
    /// The order regular, italic, bold is what TypefaceOf indexes by.
    /// </summary>
    private readonly SKTypeface[] m_Typefaces;
    /// <summary>
    /// The constructor adds an entry for every placed label's style and size, so the lookup in
    /// DrawLabels finds its key.
    /// </summary>
    private readonly Dictionary<(LabelStyle, float), SKFont> m_Fonts = new();

    public TileProbe(MapLayers layers, int zoom)
    {
        m_Layers = layers;
        m_Features = layers.Features.OrderBy(f => f.Layer).ToArray();
        m_Paths = m_Features.Select(TileRenderer.BuildPath).ToArray();
        var fonts = new TileFonts();
        m_Labels = new LabelPlacer(layers, fonts).Place(zoom);
        m_Typefaces = [fonts.Regular, fonts.Italic, fonts.Bold];
        foreach (var label in m_Labels)
        {
            var key = (label.Style, label.Size);
            if (!m_Fonts.ContainsKey(key)) m_Fonts[key] = new SKFont(TypefaceOf(label.Style), label.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        }
    }

    public byte[] Render(int zoom, int x, int y)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(TileMath.TileSize, TileMath.TileSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the pixels are read, so the drawing is complete by then.
        using (var canvas = new SKCanvas(bitmap)) Draw(canvas, zoom, x, y);
        using var pixels = bitmap.PeekPixels()!;
        using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 6))!;
        // Copies the bytes into a managed array, because the encoded data is released on return.
        return data.ToArray();
    }

    private void Draw(SKCanvas canvas, int zoom, int x, int y)
    {
        canvas.Clear(TileStyle.Land);
        // Features are stored in pixels at ReferenceZoom. One zoom level below it, scale is 0.5
        // and a tile spans unit = 2 × TileSize of those pixels; scale × unit is TileSize at any
        // zoom.
        var scale = (float)Math.Pow(2, zoom - MapLayers.ReferenceZoom);
        var unit = Math.Pow(2, MapLayers.ReferenceZoom - zoom) * TileMath.TileSize;
        // The origin is subtracted in double precision and only the small remainder is cast to
        // float, which keeps digits that a large tile coordinate would lose.
        var left = (float)(x * unit - m_Layers.OriginX);
        var top = (float)(y * unit - m_Layers.OriginY);
        // 48 tile pixels in feature units, 96 at scale 0.5. It keeps features whose bounds end
        // just outside the tile while their wide strokes still reach into it.
        var margin = 48f / scale;
        var view = new SKRect(left - margin, top - margin, left + (float)unit + margin, top + (float)unit + margin);
        var metresPerPixel = TileMath.MetresPerPixel(m_Layers.CentreLatitude, zoom);
        var casing = TileStyle.CasingPixels(zoom);

        canvas.Save();
        // With this order a point p lands at (p - left) × scale: for left 1000 and scale 0.5, 1100
        // is drawn at pixel 50.
        canvas.Scale(scale);
        canvas.Translate(-left, -top);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };

        // Holds indices in layer order, so the passes below share one bounds check per feature.
        var visible = new List<int>();
        for (var i = 0; i < m_Features.Length; i++)
        {
            var f = m_Features[i];
            if (f.MaxX >= view.Left && f.MinX <= view.Right && f.MaxY >= view.Top && f.MinY <= view.Bottom) visible.Add(i);
        }
        // Sets colour, width and cap on each call because one paint serves all lines. The width is
        // divided by scale since the canvas multiplies it back: 3 pixels at scale 0.5 are 6 units.
        void Line(int i, SKColor colour, float pixels, SKStrokeCap cap)
        {
            stroke.Color = colour;
            stroke.StrokeWidth = pixels / scale;
            stroke.StrokeCap = cap;
            canvas.DrawPath(m_Paths[i], stroke);
        }
        float Street(MapFeature f) => TileStyle.StreetPixels(f.Kind, f.Width, metresPerPixel, zoom);

        foreach (var i in visible)
        {
            var f = m_Features[i];
            if (f.Layer == MapLayer.Park && (zoom >= 15 || f.Kind != "yard")) { fill.Color = TileStyle.Park(f.Kind); canvas.DrawPath(m_Paths[i], fill); }
            if (f.Layer == MapLayer.Water)
            {
                fill.Color = TileStyle.Water;
                canvas.DrawPath(m_Paths[i], fill);
                if (zoom >= 16) Line(i, TileStyle.WaterEdge, 1f, SKStrokeCap.Butt);
            }
            if (f.Layer == MapLayer.Square) { fill.Color = TileStyle.Square; canvas.DrawPath(m_Paths[i], fill); }
        }
        // All casings come before any street fill, so at a junction no casing cuts across a
        // neighbouring street. Pass 0 takes the other streets and pass 1 the main ones, which end
        // up on top. A street of 6 pixels with casing 1 gets a line of 8, one pixel showing on
        // each side.
        for (var pass = 0; pass < 2 && casing > 0; pass++)
            foreach (var i in visible)
                if (m_Features[i].Layer == MapLayer.Street && (m_Features[i].Kind == "main") == (pass == 1))
                    Line(i, TileStyle.Casing, Street(m_Features[i]) + 2 * casing, SKStrokeCap.Round);
        // Bridges cover the street casings but lie under the fills. They keep an edge even where
        // casing is 0: a 6-pixel street gives 6 + 2 + 1.5 = 9.5.
        foreach (var i in visible)
            if (m_Features[i].Layer == MapLayer.Bridge)
                Line(i, TileStyle.BridgeCasing, Street(m_Features[i]) + 2 * Math.Max(casing, 1f) + 1.5f, SKStrokeCap.Butt);
        for (var pass = 0; pass < 2; pass++)
            foreach (var i in visible)
                if (m_Features[i].Layer == MapLayer.Street && (m_Features[i].Kind == "main") == (pass == 1))
                    Line(i, TileStyle.StreetFill(m_Features[i].Kind), Street(m_Features[i]), SKStrokeCap.Round);
        if (zoom >= 14)
        {
            foreach (var i in visible)
            {
                if (m_Features[i].Layer != MapLayer.Building) continue;
                var landmark = TileStyle.IsLandmark(m_Features[i].Kind);
                fill.Color = landmark ? TileStyle.Landmark : TileStyle.Building;
                canvas.DrawPath(m_Paths[i], fill);
                if (zoom >= 16) Line(i, landmark ? TileStyle.LandmarkEdge : TileStyle.BuildingEdge, 1f, SKStrokeCap.Butt);
            }
        }
        // Drops the scaling, so that text is drawn in tile pixels and keeps its font size at every
        // zoom.
        canvas.Restore();
        if (zoom >= 13) DrawLabels(canvas, x, y, scale);
    }

    private void DrawLabels(SKCanvas canvas, int x, int y, float scale)
    {
        // The same corner as in Draw, multiplied by scale, because labels are placed in pixels of
        // the current zoom.
        var left = (float)(x * TileMath.TileSize - m_Layers.OriginX * scale);
        var top = (float)(y * TileMath.TileSize - m_Layers.OriginY * scale);
        var tile = new SKRect(left, top, left + TileMath.TileSize, top + TileMath.TileSize);
        using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, StrokeJoin = SKStrokeJoin.Round, Color = TileStyle.Halo };
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        canvas.Save();
        canvas.Translate(-left, -top);
        foreach (var label in m_Labels)
        {
            // A label that crosses a tile border passes this test for both tiles, and each draws
            // its own part.
            if (!label.Bounds.IntersectsWith(tile)) continue;
            var font = m_Fonts[(label.Style, label.Size)];
            ink.Color = label.Style switch { LabelStyle.Water => TileStyle.WaterText, LabelStyle.Park => TileStyle.ParkText, _ => TileStyle.StreetText };
            if (label.OnLine)
            {
                using var builder = new SKPathBuilder();
                builder.MoveTo(label.Path[0]);
                for (var i = 1; i < label.Path.Length; i++) builder.LineTo(label.Path[i]);
                using var path = builder.Detach();
                // The text starts 8 pixels along the line, and its baseline is moved down by 0.36
                // of the size, 3.6 pixels for size 10, so the letters straddle the line. The halo
                // goes first, or it would cover the ink.
                canvas.DrawTextOnPath(label.Text, path, 8f, label.Size * 0.36f, SKTextAlign.Left, font, halo);
                canvas.DrawTextOnPath(label.Text, path, 8f, label.Size * 0.36f, SKTextAlign.Left, font, ink);
            }
            else
            {
                // Off a line, only the first path point counts: the text is centred on it
                // horizontally, with its baseline at that height.
                canvas.DrawText(label.Text, label.Path[0].X, label.Path[0].Y, SKTextAlign.Center, font, halo);
                canvas.DrawText(label.Text, label.Path[0].X, label.Path[0].Y, SKTextAlign.Center, font, ink);
            }
        }
        canvas.Restore();
    }

    private SKTypeface TypefaceOf(LabelStyle style) => style switch { LabelStyle.Water => m_Typefaces[1], LabelStyle.Place => m_Typefaces[2], _ => m_Typefaces[0] };

    /// <summary>
    /// Fonts are released before the typefaces they were made from.
    /// </summary>
    public void Dispose()
    {
        foreach (var path in m_Paths) path.Dispose();
        foreach (var font in m_Fonts.Values) font.Dispose();
        foreach (var typeface in m_Typefaces) typeface.Dispose();
    }
}
