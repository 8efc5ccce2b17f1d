/*
 * Decides where names go on the map at a given zoom, working in that zoom's pixels relative to the
 * map centre. Place is greedy: it takes candidates in priority order and keeps a label only if its
 * box touches none already kept, so order alone settles conflicts. AreaCandidates supplies the
 * areas; streets are then cut into centred stretches by Extract and tested by Turning. The
 * resulting list holds only text, sizes and geometry, from which LabelSet later builds fonts and
 * outlines.
 */
using SkiaSharp;

namespace CityWalk.RouteService.Tiles;

/// <summary>
/// Chooses label positions for one zoom level over the whole map: area names first, then street
/// names along straight enough stretches of their streets, skipping any that would overlap.
/// </summary>
internal sealed class LabelPlacer(MapLayers layers, TileFonts fonts)
{
    /// <summary>
    /// In pixels of the zoom being placed, measured between box centres.
    /// </summary>
    private const float MinSameNameSpacing = 320f;

    public List<PlacedLabel> Place(int zoom)
    {
        // Features are stored at the reference zoom, so zoom 17 gives 2^-3 = 0.125.
        var scale = (float)Math.Pow(2, zoom - MapLayers.ReferenceZoom);
        var placed = new List<PlacedLabel>();
        var size = TileStyle.LabelSize(zoom);
        // These fonts only measure text, so they can be disposed on return. LabelSet picks
        // typefaces by style in the same way; change both together or the measured widths no
        // longer fit.
        using var streetFont = new SKFont(fonts.Regular, size);
        using var italicFont = new SKFont(fonts.Italic, size);
        using var boldFont = new SKFont(fonts.Bold, size);

        foreach (var (feature, style) in AreaCandidates(zoom))
        {
            var font = style == LabelStyle.Water ? italicFont : style == LabelStyle.Place ? boldFont : streetFont;
            // The font is shared between candidates, so its size is set anew before each
            // measurement.
            font.Size = style == LabelStyle.Water && feature.Kind == "river" ? size + 3 : size;
            var width = font.MeasureText(feature.Name);
            // An area must be at least 60% as wide as its text: a 100-pixel name needs 60 pixels.
            // Water is exempt.
            if ((feature.MaxX - feature.MinX) * scale < width * 0.6f && style != LabelStyle.Water) continue;
            var at = feature.LabelPoint ?? [(feature.MinX + feature.MaxX) / 2, (feature.MinY + feature.MaxY) / 2];
            var p = new SKPoint(at[0] * scale, at[1] * scale);
            // For size 12, width 60 and point (100, 50) the box spans x 68 to 132 and y 38 to 56.
            var bounds = new SKRect(p.X - width / 2 - 2, p.Y - font.Size, p.X + width / 2 + 2, p.Y + font.Size * 0.5f);
            if (placed.Any(l => l.Bounds.IntersectsWith(bounds))) continue;
            placed.Add(new PlacedLabel(feature.Name, style, font.Size, [p], bounds));
        }

        // Below zoom 16 only areas are named; at 16 main streets, quays and square-streets join,
        // and from 17 all named streets.
        if (zoom < 16) return placed;
        streetFont.Size = size;
        // Earlier streets win the space. The final ordering by name makes ties between different
        // names independent of the input order.
        var streets = layers.Features
            .Where(f => f.Layer == MapLayer.Street && f.Name.Length > 0 && (zoom >= 17 || f.Kind is "main" or "quay" or "square-street"))
            .OrderBy(f => f.Kind == "main" ? 0 : f.Kind == "quay" ? 1 : 2)
            .ThenByDescending(f => f.BoxArea)
            .ThenBy(f => f.Name, StringComparer.Ordinal);
        foreach (var street in streets)
        {
            var width = streetFont.MeasureText(street.Name);
            foreach (var part in street.Parts)
            {
                var line = Scaled(part, scale);
                var total = Length(line);
                // Leaves 8 pixels at each end, matching the 8-pixel offset with which LabelSet
                // starts the text.
                var need = width + 16;
                if (total < need) continue;
                // Long streets repeat their name. With need 100 and total 1300 the count is 1300 /
                // 520 = 2, with centres at 325 and 975, so each stretch lies wholly within the
                // line.
                var count = Math.Max(1, (int)(total / (need + 420)));
                for (var k = 0; k < count; k++)
                {
                    var centre = total * (k + 0.5f) / count;
                    var piece = Extract(line, centre - need / 2, centre + need / 2);
                    // The limit is in radians, about 31.5 degrees of bending summed over the
                    // stretch.
                    if (Turning(piece) > 0.55f) continue;
                    // Makes the text run left to right. The array is Extract's own copy, so the
                    // street's line stays as it was.
                    if (piece[^1].X < piece[0].X) Array.Reverse(piece);
                    var bounds = Bounds(piece, size * 0.75f);
                    if (placed.Any(l => l.Bounds.IntersectsWith(bounds))) continue;
                    var mid = new SKPoint(bounds.MidX, bounds.MidY);
                    // Also covers other parts and other features of the same name, which the count
                    // above knows nothing about.
                    if (placed.Any(l => l.Text == street.Name && SKPoint.Distance(new SKPoint(l.Bounds.MidX, l.Bounds.MidY), mid) < MinSameNameSpacing)) continue;
                    placed.Add(new PlacedLabel(street.Name, LabelStyle.Street, size, piece, bounds));
                }
            }
        }
        return placed;
    }

    private IEnumerable<(MapFeature, LabelStyle)> AreaCandidates(int zoom)
    {
        var named = layers.Features.Where(f => f.Name.Length > 0 && f.Layer is MapLayer.Water or MapLayer.Park or MapLayer.Square or MapLayer.Building);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The first of several same-named areas is kept, so the lowest rank wins and then the
        // largest box.
        foreach (var feature in named
                     .Select(f => (Feature: f, Style: StyleOf(f), Rank: Rank(f)))
                     .Where(c => c.Rank <= zoom)
                     .OrderBy(c => c.Rank).ThenByDescending(c => c.Feature.BoxArea).ThenBy(c => c.Feature.Name, StringComparer.Ordinal))
        {
            // Keyed by style, so a square and a building sharing a name count as one. The name is
            // used up even if Place then rejects the candidate.
            if (!seen.Add(feature.Style + feature.Feature.Name)) continue;
            yield return (feature.Feature, feature.Style);
        }
    }

    private static LabelStyle StyleOf(MapFeature f) => f.Layer switch
    {
        MapLayer.Water => LabelStyle.Water,
        MapLayer.Park => LabelStyle.Park,
        _ => LabelStyle.Place,
    };

    /// <summary>The lowest zoom at which an area's name is shown.</summary>
    private static int Rank(MapFeature f) => f.Layer switch
    {
        MapLayer.Water when f.Kind == "river" => 13,
        MapLayer.Water => 16,
        MapLayer.Park when f.Kind is "meadow" or "park" or "cemetery" => 15,
        MapLayer.Park => 17,
        MapLayer.Square => 16,
        _ => 17,
    };

    /// <summary>
    /// Turns flat x,y pairs into points: six floats give three.
    /// </summary>
    private static SKPoint[] Scaled(float[] part, float scale)
    {
        var points = new SKPoint[part.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = new SKPoint(part[2 * i] * scale, part[2 * i + 1] * scale);
        return points;
    }

    private static float Length(SKPoint[] line)
    {
        var total = 0f;
        for (var i = 1; i < line.Length; i++) total += SKPoint.Distance(line[i - 1], line[i]);
        return total;
    }

    /// <summary>The stretch of a polyline between two distances along it.</summary>
    private static SKPoint[] Extract(SKPoint[] line, float from, float to)
    {
        var result = new List<SKPoint>();
        var walked = 0f;
        for (var i = 1; i < line.Length; i++)
        {
            var a = line[i - 1];
            var b = line[i];
            var segment = SKPoint.Distance(a, b);
            // Repeated points would otherwise cause a division by zero below.
            if (segment <= 0) continue;
            var start = walked;
            var end = walked + segment;
            if (end >= from && start <= to)
            {
                // The first overlapping segment supplies the cut start point; later ones add their
                // end vertex until the segment containing the end is cut as well.
                if (result.Count == 0) result.Add(Lerp(a, b, Math.Clamp((from - start) / segment, 0, 1)));
                if (end <= to) result.Add(b);
                else { result.Add(Lerp(a, b, (to - start) / segment)); break; }
            }
            walked = end;
        }
        return result.ToArray();
    }

    private static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    private static float Turning(SKPoint[] piece)
    {
        var total = 0f;
        for (var i = 2; i < piece.Length; i++)
        {
            var a1 = MathF.Atan2(piece[i - 1].Y - piece[i - 2].Y, piece[i - 1].X - piece[i - 2].X);
            var a2 = MathF.Atan2(piece[i].Y - piece[i - 1].Y, piece[i].X - piece[i - 1].X);
            // Angles jump at ±π, so the difference is wrapped: from 3.0 to -3.0 is -6.0, which
            // becomes a turn of about 0.28.
            var d = a2 - a1;
            while (d > MathF.PI) d -= 2 * MathF.PI;
            while (d < -MathF.PI) d += 2 * MathF.PI;
            total += MathF.Abs(d);
        }
        return total;
    }

    /// <summary>
    /// Needs at least one point, as Min and Max throw on an empty array.
    /// </summary>
    private static SKRect Bounds(SKPoint[] points, float pad)
    {
        var rect = new SKRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
        rect.Inflate(pad, pad);
        return rect;
    }
}
