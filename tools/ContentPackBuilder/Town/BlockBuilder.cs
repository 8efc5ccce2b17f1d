/*
 * Fill is the entry point: it measures every street face by scaled radius and compass position,
 * claims faces for the named places first, and cuts what remains into lots through FillLots. A
 * shared set of used faces keeps a face from being given out twice, so the order of the picks
 * decides who gets which face. Results are not returned but added to the lists and landmarks of
 * the model. Sizes and tilts are drawn from the one random generator, so moving a draw changes the
 * numbers every later step receives.
 */
using NetTopologySuite.Algorithm;
using NetTopologySuite.Geometries;

namespace CityWalk.ContentPackBuilder.Town;

/// <summary>
/// Turns the faces of the street network into squares, parks and blocks of narrow building lots,
/// and places the landmark buildings.
/// </summary>
internal sealed class BlockBuilder(Pcg32 random, TownModel model, TownShape shape, Geometry paved, Geometry water)
{
    private static GeometryFactory Factory => TownGenerator.Factory;

    /// <summary>
    /// Radius is the distance from the centre divided by the town's scale in that direction, which
    /// makes it comparable with the TownLayout radii even where the town is stretched. AngleDegrees
    /// runs counterclockwise from east, from 0 up to 360.
    /// </summary>
    private sealed record Face(Polygon Shape, double Radius, double AngleDegrees);

    public void Fill(List<Polygon> faces, Polygon markt)
    {
        var all = faces.Select(f =>
        {
            // InteriorPoint lies inside the polygon even for a bent face, where a centroid could
            // fall outside.
            var c = f.InteriorPoint.Coordinate;
            var angle = Math.Atan2(c.Y, c.X);
            // Atan2 gives negative angles south of the centre; adding 360 before the remainder
            // turns -90 into 270.
            return new Face(f, Math.Sqrt(c.X * c.X + c.Y * c.Y) / shape.Scale(angle), (angle * 180 / Math.PI + 360) % 360);
        }).Where(f => f.Shape.Area > 150).ToList();
        var used = new HashSet<Face>();
        // The face around the origin becomes the Markt. First throws when no face over 150 m²
        // contains that point.
        var marktFace = all.First(f => f.Shape.Contains(Factory.CreatePoint(new Coordinate(0, 0))));
        used.Add(marktFace);
        model.Squares.Add(new MapArea("Markt", "square", marktFace.Shape));
        PlaceTownHall(markt);
        model.Landmarks["markt"] = new Landmark("markt", "Markt", "square", 0, -4);
        model.Landmarks["statue"] = new Landmark("statue", "Standbeeld van Reinout van Reigersberg", "statue", -14, -10);

        var kerkplein = Pick(all, used, TownLayout.Ring1, TownLayout.GrachtInnerQuay, 60);
        AddSquare(kerkplein, "Kerkplein");
        PlaceChurch(kerkplein);

        var vismarkt = Pick(all, used, TownLayout.GrachtOuterQuay, TownLayout.Ring2, 200);
        AddSquare(vismarkt, "Vismarkt");
        PlaceSmallLandmark(vismarkt, "waag", "De Waag", "weighhouse", Rectangle(vismarkt.Shape.InteriorPoint.Coordinate, 14, 10, 0.3));

        var hof = Pick(all, used, TownLayout.GrachtOuterQuay, TownLayout.Ring2, 320);
        AddPark(hof, "Bisschopshof", "garden");

        var brink = Pick(all, used, TownLayout.Ring2, TownLayout.SingelInnerQuay, 120);
        AddSquare(brink, "Brink");

        var molenwerf = Pick(all, used, TownLayout.SingelOuterQuay, TownLayout.Ring3, 160);
        AddPark(molenwerf, "Molenwerf", "grass");
        PlaceSmallLandmark(molenwerf, "molen", "Molen De Reiger", "windmill", Octagon(molenwerf.Shape.InteriorPoint.Coordinate, 7));

        // The park takes every free face between Ring3 and Ring4 from 15 to 80 degrees, the
        // north-east side. This must come before the leftover loop, which would otherwise build
        // houses there.
        var parkFaces = all.Where(f => !used.Contains(f) && f.Radius >= TownLayout.Ring3 && f.Radius < TownLayout.Ring4 && f.AngleDegrees >= 15 && f.AngleDegrees <= 80).ToList();
        foreach (var face in parkFaces) { used.Add(face); AddPark(face, "Stadspark", "park"); }
        var biggest = parkFaces.OrderByDescending(f => f.Shape.Area).First();
        var pond = Ellipse(biggest.Shape.InteriorPoint.Coordinate, 38, 22, random.Range(0, Math.PI));
        // The pond is clipped to stay 15 m inside the face. It joins the model's water only here,
        // so the water geometry given to this class, which cuts parks and lots, does not contain
        // it.
        model.Water.Add(new MapArea("Vijver", "pond", Overlay.Intersection(pond, biggest.Shape.Buffer(-15))));
        var pondCentre = pond.Centroid.Coordinate;
        // Replaces the landmark that AddPark registered for the first park face with a point 32 m
        // south of the pond's centre.
        model.Landmarks["stadspark"] = new Landmark("stadspark", "Stadspark", "park", pondCentre.X, pondCentre.Y - 32);

        var cemetery = Pick(all, used, TownLayout.Ring3, TownLayout.Ring4, 215);
        AddPark(cemetery, "Algemene Begraafplaats", "cemetery");

        foreach (var face in all.Where(f => !used.Contains(f)))
        {
            // Leftover faces between the gracht quays stay empty, and those between the singel
            // quays become grass; only the others get houses.
            if (face.Radius >= TownLayout.GrachtInnerQuay && face.Radius < TownLayout.GrachtOuterQuay) continue;
            if (face.Radius >= TownLayout.SingelInnerQuay && face.Radius < TownLayout.SingelOuterQuay)
            {
                AddArea(model.Parks, "Singelplantsoen", "grass", Overlay.Difference(Overlay.Difference(face.Shape, paved), water));
                continue;
            }
            var area = Overlay.Difference(Overlay.Difference(face.Shape, paved), water);
            FillLots(area, face.Radius < TownLayout.SingelOuterQuay);
        }
    }

    private Face Pick(List<Face> all, HashSet<Face> used, double inner, double outer, double angleDegrees)
    {
        // Wraps the angle difference into -180 to 180 before taking its size: for 350 against 10
        // degrees, 340 + 540 = 880, remainder 160, minus 180 is -20, so they are 20 apart. Equal
        // candidates keep the order of the face list. First throws when no free face over 1500 m²
        // lies in the ring.
        var face = all.Where(f => !used.Contains(f) && f.Radius >= inner && f.Radius < outer && f.Shape.Area > 1500)
            .OrderBy(f => Math.Abs(((f.AngleDegrees - angleDegrees) % 360 + 540) % 360 - 180)).First();
        used.Add(face);
        return face;
    }

    private void AddSquare(Face face, string name)
    {
        // Only water is cut away, so a square runs on under the streets along its edge, while
        // AddPark removes the paving too.
        model.Squares.Add(new MapArea(name, "square", Overlay.Difference(face.Shape, water)));
        var c = face.Shape.InteriorPoint.Coordinate;
        model.Landmarks[Key(name)] = new Landmark(Key(name), name, "square", c.X, c.Y);
    }

    private void AddPark(Face face, string name, string kind)
    {
        AddArea(model.Parks, name, kind, Overlay.Difference(Overlay.Difference(face.Shape, paved), water));
        var c = face.Shape.InteriorPoint.Coordinate;
        // TryAdd keeps the first landmark when several faces share one name.
        model.Landmarks.TryAdd(Key(name), new Landmark(Key(name), name, kind, c.X, c.Y));
    }

    private static string Key(string name) => name.ToLowerInvariant().Replace(' ', '-');

    private static void AddArea(List<MapArea> layer, string name, string kind, Geometry shape)
    {
        // Cutting away streets and water can leave nothing or a sliver; anything under 20 m² is
        // dropped.
        if (shape.IsEmpty || shape.Area < 20) return;
        layer.Add(new MapArea(name, kind, shape));
    }

    private void PlaceTownHall(Polygon markt)
    {
        var ring = markt.ExteriorRing.Coordinates;
        // The first edge of the Markt ring is its unrotated bottom side, so its direction gives
        // back the rotation of the square.
        var rotation = Math.Atan2(ring[1].Y - ring[0].Y, ring[1].X - ring[0].X);
        // With a depth of 13 m, the hall's back wall ends 14 - 6.5 = 7.5 m inside the edge of the
        // Markt, clear of the street on that edge.
        var offset = TownLayout.MarktHalfHeight - 14;
        var centre = new Coordinate(-Math.Sin(rotation) * offset, Math.Cos(rotation) * offset);
        model.Buildings.Add(new MapArea("Stadhuis", "townhall", Rectangle(centre, 30, 13, rotation)));
        model.Landmarks["stadhuis"] = new Landmark("stadhuis", "Stadhuis", "townhall", centre.X, centre.Y - 12);
    }

    private void PlaceChurch(Face face)
    {
        var c = face.Shape.InteriorPoint.Coordinate;
        var tilt = random.Range(-0.12, 0.12);
        var nave = Rectangle(c, 46, 14, tilt);
        var transept = Rectangle(Offset(c, 8, 0, tilt), 12, 30, tilt);
        // The nave ends 23 m from the centre and the tower spans 21 to 31 m, so they overlap by 2
        // m and the union is one shape. The landmark at 34 m lies 3 m beyond the tower.
        var tower = Rectangle(Offset(c, -26, 0, tilt), 10, 10, tilt);
        var church = Overlay.Intersection(Overlay.Union(Overlay.Union(nave, transept), tower), face.Shape.Buffer(-9));
        model.Buildings.Add(new MapArea("Grote Kerk", "church", church));
        model.Landmarks["kerk"] = new Landmark("kerk", "Grote Kerk", "church", Offset(c, -34, 0, tilt).X, Offset(c, -34, 0, tilt).Y);
    }

    private void PlaceSmallLandmark(Face face, string key, string name, string kind, Polygon footprint)
    {
        model.Buildings.Add(new MapArea(name, kind, footprint));
        var c = footprint.Centroid.Coordinate;
        model.Landmarks[key] = new Landmark(key, name, kind, c.X, c.Y - 14);
    }

    /// <summary>
    /// Narrow lots along every edge of the block, cut back where they meet at corners. Inside the
    /// singel the lots stand shoulder to shoulder; outside there are front gardens and gaps.
    /// </summary>
    private void FillLots(Geometry area, bool oldTown)
    {
        for (var n = 0; n < area.NumGeometries; n++)
        {
            if (area.GetGeometryN(n) is not Polygon block || block.Area < 60) continue;
            var ring = block.ExteriorRing.Coordinates;
            // The ring must run counterclockwise: the block then lies left of each edge, and the
            // inward direction (-dy, dx) used by At points into it.
            if (!Orientation.IsCCW(ring)) ring = ring.Reverse().ToArray();
            var lots = new List<Geometry>();
            for (var i = 0; i + 1 < ring.Length; i++)
            {
                var p = ring[i];
                var q = ring[i + 1];
                var length = p.Distance(q);
                if (length < 5) continue;
                var dx = (q.X - p.X) / length;
                var dy = (q.Y - p.Y) / length;
                var setback = oldTown ? 0 : random.Range(2.5, 4.5);
                // Walks along the edge lot by lot. On a 20 m edge with widths of 8, the lots run
                // 0-8, 8-16 and 16-20; a remainder of 3 m or less stays open.
                for (var t = 0.0; t < length - 3;)
                {
                    var width = oldTown ? random.Range(4.5, 8.5) : random.Range(5.5, 7.5);
                    var t1 = Math.Min(t + width, length);
                    var depth = oldTown ? random.Range(13, 24) : random.Range(9, 12);
                    var skip = random.Chance(oldTown ? 0.04 : 0.16);
                    if (!skip && t1 - t >= 3)
                    {
                        Coordinate At(double along, double inward) =>
                            new(p.X + dx * along - dy * inward, p.Y + dy * along + dx * inward);
                        var quad = Factory.CreatePolygon([At(t, setback), At(t1, setback), At(t1, setback + depth), At(t, setback + depth), At(t, setback)]);
                        // Clipping to the block can split the lot, and Largest keeps one polygon
                        // or gives null when none is left.
                        Geometry? lot = Largest(Overlay.Intersection(quad, block));
                        // Earlier lots win: where two edges meet at a corner, the later lot loses
                        // the overlap. The envelope test avoids costly overlays for lots that are
                        // far apart.
                        foreach (var other in lots)
                            if (lot != null && other.EnvelopeInternal.Intersects(lot.EnvelopeInternal)) lot = Largest(Overlay.Difference(lot, other));
                        var piece = lot as Polygon;
                        if (piece != null && piece.Area > 14)
                        {
                            lots.Add(piece);
                            model.Buildings.Add(new MapArea("", "house", piece));
                        }
                    }
                    // Outside the singel a skipped lot may widen the gap by up to 6 m more.
                    t = t1 + (skip && !oldTown ? random.Range(0, 6) : 0);
                }
            }
            if (lots.Count == 0) continue;
            // Growing the lots by 1 m keeps the yard off the walls and swallows gaps narrower than
            // 2 m between houses.
            var yard = Overlay.Difference(block, Overlay.UnionAll(lots).Buffer(1.0, 2));
            for (var i = 0; i < yard.NumGeometries; i++)
                if (yard.GetGeometryN(i) is Polygon y && y.Area > 60) model.Parks.Add(new MapArea("", "yard", y));
        }
    }

    private static Polygon? Largest(Geometry g)
    {
        Polygon? best = null;
        for (var i = 0; i < g.NumGeometries; i++)
            if (g.GetGeometryN(i) is Polygon p && (best == null || p.Area > best.Area)) best = p;
        return best;
    }

    /// <summary>
    /// Moves c by a distance along and across an axis turned by rotation in radians; at rotation 0
    /// these are plain x and y.
    /// </summary>
    private static Coordinate Offset(Coordinate c, double along, double across, double rotation) =>
        new(c.X + along * Math.Cos(rotation) - across * Math.Sin(rotation), c.Y + along * Math.Sin(rotation) + across * Math.Cos(rotation));

    private static Polygon Rectangle(Coordinate centre, double width, double height, double rotation) =>
        Factory.CreatePolygon(new[] { (-1, -1), (1, -1), (1, 1), (-1, 1), (-1, -1) }
            .Select(k => Offset(centre, k.Item1 * width / 2, k.Item2 * height / 2, rotation)).ToArray());

    /// <summary>
    /// The turn of an eighth of pi puts flat sides, not corners, towards the axes.
    /// </summary>
    private static Polygon Octagon(Coordinate centre, double radius) => Ellipse(centre, radius, radius, Math.PI / 8, 8);

    private static Polygon Ellipse(Coordinate centre, double a, double b, double rotation, int steps = 36)
    {
        var points = Enumerable.Range(0, steps).Select(i => Offset(centre, a * Math.Cos(i * Math.Tau / steps), b * Math.Sin(i * Math.Tau / steps), rotation)).ToList();
        // The ring is closed with a copy of the first point, because a recomputed one could differ
        // by rounding.
        points.Add(points[0].Copy());
        return Factory.CreatePolygon(points.ToArray());
    }
}
