/*
 * Generate runs the whole build in one pass: water first, then streets clipped against the river,
 * then one noded line network from which both the street graph and the block faces are made.
 * BlockBuilder fills those faces, and the bridge and gate landmarks come last because they look up
 * streets and water in the finished model. All random numbers stem from the seed, and unordered
 * results are sorted, so that one seed keeps giving one town. The geometry factory is shared with
 * BlockBuilder.
 */
using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Operation.Polygonize;
using NetTopologySuite.Operation.Union;

namespace CityWalk.ContentPackBuilder.Town;

/// <summary>Generates the town from a seed: water, streets, the street graph, squares, parks and building lots.</summary>
public sealed class TownGenerator(ulong seed)
{
    /// <summary>
    /// Creating it also replaces the process-wide NTS services instance, so geometry work elsewhere
    /// in the process is affected too.
    /// </summary>
    internal static readonly GeometryFactory Factory = CreateFactory();

    /// <summary>
    /// Overlays run on the snapping-robust OverlayNG engine: street buffers meet at shallow angles
    /// where the classic engine throws on nearly coincident segments.
    /// </summary>
    private static GeometryFactory CreateFactory()
    {
        NetTopologySuite.NtsGeometryServices.Instance = new NetTopologySuite.NtsGeometryServices(NetTopologySuite.Geometries.GeometryOverlay.NG);
        return NetTopologySuite.NtsGeometryServices.Instance.CreateGeometryFactory(new PrecisionModel());
    }
    /// <summary>
    /// Metres added on each side of a street: a width of 8.5 is paved 4.25 + 1.5 = 5.75 m out from
    /// its line.
    /// </summary>
    private const double Sidewalk = 1.5;

    public TownModel Generate()
    {
        var random = new Pcg32(seed);
        var shape = new TownShape(random.Fork("shape"));
        var model = new TownModel(TownLayout.TownName, new LocalProjection(TownLayout.CentreLatitude, TownLayout.CentreLongitude));

        var river = RiverPolygon(shape);
        var southOfRiver = SouthPolygon(shape);
        var gracht = RingPolygon(shape, TownLayout.GrachtWaterInner, TownLayout.GrachtWaterOuter);
        // The river is cut out of the singel so the two water areas do not overlap; Strip and
        // RingPolygon know nothing of each other.
        var singel = Overlay.Difference(RingPolygon(shape, TownLayout.SingelWaterInner, TownLayout.SingelWaterOuter), river);
        // The river has to be the first water area, because AddGatesAndBridges reads it as
        // Water[0].
        model.Water.Add(new MapArea(TownLayout.RiverName, "river", river));
        model.Water.Add(new MapArea("Stadsgracht", "canal", gracht));
        model.Water.Add(new MapArea("Singel", "canal", singel));
        model.Parks.Add(new MapArea("Uiterwaarden", "meadow", Strip(x => shape.RiverSouthBank(x), x => shape.RiverSouthBank(x) - 420)));
        model.Parks.Add(new MapArea("Rijnoever", "grass", Overlay.Difference(Strip(x => shape.RiverNorthBank(x) + 11, x => shape.RiverNorthBank(x) - 1), southOfRiver.Buffer(-3))));

        var markt = MarktPolygon(random.Range(-0.2, 0.2));
        var bridgeRadial = BridgeRadialIndex(shape);
        foreach (var street in BuildStreets(shape, markt, bridgeRadial))
        {
            // Streets stop about 4 m before the north bank; the bridge road alone may cross.
            // Clipping can cut a street into several pieces, and those of 12 m or less are
            // dropped.
            var clipped = street.Kind == "bridge-road" ? street.Line : Overlay.Difference(street.Line, southOfRiver.Buffer(4));
            // The kind "bridge-road" exists only to get past the clipping and is stored as "main".
            foreach (var line in Lines(clipped).Where(l => l.Length > 12))
                model.Streets.Add(street with { Kind = street.Kind == "bridge-road" ? "main" : street.Kind, Line = line });
        }

        // The union splits the lines at every crossing and merges doubled stretches. The graph
        // needs this for its junctions and the polygonizer for its closed faces.
        var noded = Overlay.UnionAll(model.Streets.Select(s => (Geometry)s.Line).ToList());
        model.Graph = BuildGraph(noded, model.Streets);

        var water = Overlay.UnionAll(model.Water.Select(w => w.Shape).ToList());
        foreach (var street in model.Streets)
        {
            // A bridge is the stretch of street line above water, stored as a line with the
            // street's name and kind; crossings of 3 m or less are ignored.
            var overWater = Overlay.Intersection(street.Line, water);
            foreach (var piece in Lines(overWater).Where(l => l.Length > 3))
                model.Bridges.Add(new MapArea(street.Name, street.Kind, piece));
        }

        // Buffering all streets of one width at once, then buffer(0) over the few results, is the
        // robust way to union hundreds of overlapping street outlines.
        var paved = Factory.BuildGeometry(model.Streets.GroupBy(s => s.Width).OrderBy(g => g.Key)
            .Select(g => Factory.BuildGeometry(g.Select(s => (Geometry)s.Line).ToList()).Buffer(g.Key / 2 + Sidewalk, 4)).ToList()).Buffer(0);
        // The 2 m buffer keeps lots and parks off the water's edge.
        var blocks = new BlockBuilder(random.Fork("lots"), model, shape, paved, water.Buffer(2));
        blocks.Fill(Faces(noded), markt);
        AddGatesAndBridges(model, shape, bridgeRadial);
        return model;
    }

    /// <summary>
    /// Finds the main radial that points most nearly south, towards the river. Main radials are the
    /// even ones, hence i * 2, and the result counts main radials only.
    /// </summary>
    private static int BridgeRadialIndex(TownShape shape)
    {
        var best = 0;
        var bestDistance = double.MaxValue;
        for (var i = 0; i < TownLayout.MainRadials; i++)
        {
            var angle = shape.RadialAngle(i * 2, TownLayout.SingelOuterQuay);
            // Sine and cosine wrap the difference from south into -180 to 180 degrees: a radial at
            // 260 gives 350, which becomes -10, so it is 10 off.
            var d = Math.Abs(Math.Atan2(Math.Sin(angle + Math.PI / 2), Math.Cos(angle + Math.PI / 2)));
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private static IEnumerable<Street> BuildStreets(TownShape shape, Polygon markt, int bridgeRadial)
    {
        yield return new Street("Markt", "square-street", 7, Factory.CreateLineString(markt.ExteriorRing.Coordinates));

        foreach (var (radius, kind, width, names) in TownLayout.Rings)
        {
            // One sampling of the whole ring, cut into quarters that share their end points exactly.
            var ring = Enumerable.Range(0, 181).Select(i =>
            {
                // The remainder makes point 180 the same as point 0, so the ring closes exactly.
                // The angle falls by 2 degrees per step, which is clockwise.
                var (x, y) = shape.Polar((135.0 - 2.0 * (i % 180)) * Math.PI / 180, radius);
                return new Coordinate(x, y);
            }).ToArray();
            for (var quarter = 0; quarter < 4; quarter++)
            {
                // Quarter 0 runs over the north (135°..45° in math angles), then east, south, west.
                var points = ring.Skip(quarter * 45).Take(46).Select(c => c.Copy()).ToArray();
                yield return new Street(names[quarter], kind, width, Factory.CreateLineString(points));
            }
        }

        // Gives the Brugstraat pair to the radial that leads to the bridge, while the others keep
        // their order. With bridgeRadial 2, two other pairs come first, then Brugstraat, then the
        // rest.
        var mainNames = TownLayout.MainRadialNames.Where(n => n.Inner != "Brugstraat").ToList();
        mainNames.Insert(bridgeRadial, TownLayout.MainRadialNames.First(n => n.Inner == "Brugstraat"));
        for (var i = 0; i < shape.RadialCount; i++)
        {
            var main = i % 2 == 0;
            var (inner, outer) = main ? mainNames[i / 2] : TownLayout.SecondaryRadialNames[i / 2];
            // Secondary radials start 2 m inside GrachtOuterQuay and end 2 m past Ring4, so they
            // cross a ring street at those radii instead of just missing it.
            var from = main ? 0.0 : TownLayout.GrachtOuterQuay - 2;
            var to = main ? TownLayout.CountryRoadEnd : TownLayout.Ring4 + 2;
            // The street changes name at this radius. Both halves compute the point from the same
            // values, so they meet exactly and the graph joins them.
            var split = TownLayout.SingelOuterQuay;
            var innerLine = RadialLine(shape, i, from, split);
            // A main radial starts at the centre, inside the Markt. The part within the square is
            // removed and the longest remaining piece kept.
            if (main) innerLine = Lines(Overlay.Difference(innerLine, markt)).OrderByDescending(l => l.Length).First();
            var isBridge = main && i / 2 == bridgeRadial;
            yield return new Street(inner, main ? "main" : "street", main ? 8.5 : 6.5, innerLine);
            yield return new Street(outer, isBridge ? "bridge-road" : main ? "main" : "street", main ? 9.5 : 7, RadialLine(shape, i, split, to));
        }

        var kade = new List<Coordinate>();
        // The quay follows the north bank at 17 m, with a point every 10 m.
        for (var x = -1200.0; x <= 1200.0; x += 10) kade.Add(new Coordinate(x, shape.RiverNorthBank(x) + 17));
        yield return new Street("Rijnkade", "quay", 8, Factory.CreateLineString(kade.ToArray()));
    }

    private static LineString RadialLine(TownShape shape, int radial, double from, double to)
    {
        var points = new List<Coordinate>();
        // Steps outwards by 8 m and lands exactly on the end: 0 to 20 gives 0, 8, 16, 20. The
        // angle is asked again at each radius, so the street may bend.
        for (var r = from; ; r = Math.Min(r + 8, to))
        {
            var (x, y) = shape.Polar(shape.RadialAngle(radial, r), r);
            points.Add(new Coordinate(x, y));
            if (r >= to) break;
        }
        return Factory.CreateLineString(points.ToArray());
    }

    private static Polygon MarktPolygon(double rotation)
    {
        // Starts at the lower left corner and goes counterclockwise; BlockBuilder reads the
        // rotation from the first edge, so this order matters.
        var corners = new[] { (-1, -1), (1, -1), (1, 1), (-1, 1), (-1, -1) }.Select(c =>
        {
            var x = c.Item1 * TownLayout.MarktHalfWidth;
            var y = c.Item2 * TownLayout.MarktHalfHeight;
            return new Coordinate(x * Math.Cos(rotation) - y * Math.Sin(rotation), x * Math.Sin(rotation) + y * Math.Cos(rotation));
        }).ToArray();
        return Factory.CreatePolygon(corners);
    }

    private static Polygon RingPolygon(TownShape shape, double inner, double outer)
    {
        LinearRing Ring(double radius, bool reverse)
        {
            var points = new List<Coordinate>();
            for (var d = 0; d <= 360; d += 2)
            {
                var (x, y) = shape.Polar((reverse ? -d : d) * Math.PI / 180, radius);
                points.Add(new Coordinate(x, y));
            }
            // Sine and cosine at 360 degrees can differ from those at 0 by rounding, and a
            // LinearRing must end exactly where it starts.
            points[^1] = points[0].Copy();
            return Factory.CreateLinearRing(points.ToArray());
        }
        return Factory.CreatePolygon(Ring(outer, false), [Ring(inner, true)]);
    }

    private static Geometry RiverPolygon(TownShape shape) => Strip(shape.RiverNorthBank, shape.RiverSouthBank);

    /// <summary>
    /// Covers the river as well as the land beyond it, so clipping against it stops streets at the
    /// north bank.
    /// </summary>
    private static Geometry SouthPolygon(TownShape shape) => Strip(shape.RiverNorthBank, _ => -2500);

    /// <summary>The band between two functions of x across the whole map.</summary>
    private static Geometry Strip(Func<double, double> north, Func<double, double> south)
    {
        // Goes east along the north edge and back west along the south edge. The north function
        // must stay above the south one, or the outline crosses itself.
        var points = new List<Coordinate>();
        for (var x = -4000.0; x <= 4000.0; x += 20) points.Add(new Coordinate(x, north(x)));
        for (var x = 4000.0; x >= -4000.0; x -= 20) points.Add(new Coordinate(x, south(x)));
        points.Add(points[0].Copy());
        return Factory.CreatePolygon(points.ToArray());
    }

    internal static IEnumerable<LineString> Lines(Geometry geometry)
    {
        // Overlays may return points or mixed collections; only lines that are not empty are
        // passed on.
        for (var i = 0; i < geometry.NumGeometries; i++)
            if (geometry.GetGeometryN(i) is LineString line && !line.IsEmpty) yield return line;
    }

    private static StreetGraph BuildGraph(Geometry noded, List<Street> streets)
    {
        var index = new STRtree<Street>();
        // All streets go in before the first query, since an STRtree accepts no inserts after it
        // is built.
        foreach (var street in streets) index.Insert(street.Line.EnvelopeInternal, street);
        var graph = new StreetGraph();
        foreach (var piece in Lines(noded))
        {
            var c = piece.Coordinates;
            // Noding loses the street names, so each piece is matched again by the middle of its
            // first segment. An end point would not do, as several streets meet there at distance
            // zero.
            var probe = Factory.CreatePoint(new Coordinate((c[0].X + c[1].X) / 2, (c[0].Y + c[1].Y) / 2));
            var envelope = probe.EnvelopeInternal.Copy();
            // The half metre of slack allows for points that moved slightly during the overlay.
            envelope.ExpandBy(0.5);
            // Equal distances are settled by name so the result is repeatable; a piece with no
            // street nearby gets an empty name.
            var name = index.Query(envelope).OrderBy(s => s.Line.Distance(probe)).ThenBy(s => s.Name, StringComparer.Ordinal).Select(s => s.Name).FirstOrDefault() ?? "";
            graph.AddEdge(c, name);
        }
        return graph;
    }

    private static List<Polygon> Faces(Geometry noded)
    {
        var polygonizer = new Polygonizer();
        polygonizer.Add(noded);
        // Sorted by centroid, rounded to 0.1 m, so the order does not hang on the polygonizer.
        // BlockBuilder draws random numbers face by face, so another order would give other
        // houses.
        return polygonizer.GetPolygons().OfType<Polygon>()
            .OrderBy(p => Math.Round(p.Centroid.X, 1)).ThenBy(p => Math.Round(p.Centroid.Y, 1)).ToList();
    }

    private static void AddGatesAndBridges(TownModel model, TownShape shape, int bridgeRadial)
    {
        for (var i = 0; i < TownLayout.MainRadials; i++)
        {
            var gracht = Midpoint(shape, i * 2, (TownLayout.GrachtWaterInner + TownLayout.GrachtWaterOuter) / 2);
            var inner = NearestStreetName(model, gracht);
            model.Landmarks[$"bridge-{i}"] = new Landmark($"bridge-{i}", $"Brug in de {inner}", "bridge", gracht.X, gracht.Y);
            var gate = Midpoint(shape, i * 2, (TownLayout.SingelWaterInner + TownLayout.SingelWaterOuter) / 2);
            // Within 30 m of the river no gate is placed, but the canal bridge above has already
            // been added.
            if (model.Water[0].Shape.Distance(Factory.CreatePoint(new Coordinate(gate.X, gate.Y))) < 30) continue;
            var outer = NearestStreetName(model, Midpoint(shape, i * 2, TownLayout.Ring3 - 20));
            model.Landmarks[$"gate-{i}"] = new Landmark($"gate-{i}", GateName(outer), "gate", gate.X, gate.Y);
        }
        // Tries radii 300 to 799 along the bridge radial and takes the point closest to the middle
        // of the river.
        var rijnbrug = Enumerable.Range(300, 500).Select(r => Midpoint(shape, bridgeRadial * 2, r))
            .OrderBy(p => Math.Abs(p.Y - (shape.RiverNorthBank(p.X) + shape.RiverSouthBank(p.X)) / 2)).First();
        model.Landmarks["rijnbrug"] = new Landmark("rijnbrug", "Rijnbrug", "bridge", rijnbrug.X, rijnbrug.Y);
    }

    /// <summary>
    /// The point where a radial crosses the given radius; callers pass the middle of a canal to get
    /// the centre of a crossing.
    /// </summary>
    private static (double X, double Y) Midpoint(TownShape shape, int radial, double radius) =>
        shape.Polar(shape.RadialAngle(radial, radius), radius);

    internal static string NearestStreetName(TownModel model, (double X, double Y) at)
    {
        var point = Factory.CreatePoint(new Coordinate(at.X, at.Y));
        // Ties go to the first name in ordinal order; First throws when the model has no streets.
        return model.Streets.OrderBy(s => s.Line.Distance(point)).ThenBy(s => s.Name, StringComparer.Ordinal).First().Name;
    }

    private static string GateName(string road) =>
        road.EndsWith("seweg", StringComparison.Ordinal) ? road[..^5] + "se Poort"
        : road.EndsWith("weg", StringComparison.Ordinal) ? road[..^3] + "poort"
        : road + "poort";
}
