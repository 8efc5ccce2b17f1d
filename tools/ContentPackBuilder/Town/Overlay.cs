using NetTopologySuite.Geometries;
using NetTopologySuite.Precision;
using NetTopologySuite.Operation.Union;

namespace CityWalk.ContentPackBuilder.Town;

/// <summary>
/// Polygon overlays that survive nearly coincident edges: on a topology failure the operation is
/// repeated on inputs snapped to centimetres, then decimetres. The retry is deterministic, so a
/// seed that needs it still builds the same town every time.
/// </summary>
internal static class Overlay
{
    private static readonly PrecisionModel[] Fallbacks = [new(100), new(10)];

    public static Geometry Difference(Geometry a, Geometry b) => Run(a, b, (x, y) => x.Difference(y));

    public static Geometry Intersection(Geometry a, Geometry b) => Run(a, b, (x, y) => x.Intersection(y));

    public static Geometry Union(Geometry a, Geometry b) => Run(a, b, (x, y) => x.Union(y));

    public static Geometry UnionAll(IReadOnlyCollection<Geometry> geometries)
    {
        try
        {
            return UnaryUnionOp.Union(geometries);
        }
        catch (TopologyException)
        {
            foreach (var precision in Fallbacks)
            {
                try
                {
                    return UnaryUnionOp.Union(geometries.Select(g => GeometryPrecisionReducer.Reduce(g, precision)).ToList());
                }
                catch (TopologyException) when (precision != Fallbacks[^1])
                {
                }
            }
            throw;
        }
    }

    private static Geometry Run(Geometry a, Geometry b, Func<Geometry, Geometry, Geometry> operation)
    {
        try
        {
            return operation(a, b);
        }
        catch (TopologyException)
        {
            foreach (var precision in Fallbacks)
            {
                try
                {
                    return operation(GeometryPrecisionReducer.Reduce(a, precision), GeometryPrecisionReducer.Reduce(b, precision));
                }
                catch (TopologyException) when (precision != Fallbacks[^1])
                {
                }
            }
            throw;
        }
    }
}
