using System.Numerics;

namespace CityWalk.Platform.AR;

/// <summary>Convex hulls and point-in-polygon tests in 2D.</summary>
public static class ConvexHull
{
    /// <summary>The hull of the points, counter-clockwise (monotone chain); fewer than three points come back as they are.</summary>
    public static Vector2[] Of(IEnumerable<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3)
            return p;
        var hull = new Vector2[p.Length * 2];
        var k = 0;
        foreach (var point in p)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], point) <= 0)
                k--;
            hull[k++] = point;
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0)
                k--;
            hull[k++] = p[i];
        }
        return hull[..(k - 1)];
    }

    /// <summary>Whether a point lies inside (or on the edge of) a convex counter-clockwise polygon.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3)
            return false;
        for (var i = 0; i < polygon.Length; i++)
        {
            if (Cross(polygon[i], polygon[(i + 1) % polygon.Length], point) < -1e-5f)
                return false;
        }
        return true;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
