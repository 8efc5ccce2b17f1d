/*
 * Collects triangles in four lists that the caller hands on as one mesh. Quad, Box, Frustum and
 * Sphere all come down to Triangle, the only method here that writes the lists, and each returns
 * the builder so solids can be chained into one mesh. Corners are never shared between triangles,
 * so each face keeps its own normal and looks flat. Corner order decides which way a face points.
 */
using System.Numerics;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>Flat-shaded triangle meshes from simple solids, in metres, y up.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, Normals and TexCoords run in parallel: entry i of each describes the same vertex,
    /// and Indices refers to that i.
    /// </summary>
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> TexCoords { get; } = [];
    public List<uint> Indices { get; } = [];

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ta = default, Vector2 tb = default, Vector2 tc = default)
    {
        // The right-hand rule makes counter-clockwise corners face the viewer: (0,0,0), (1,0,0),
        // (0,1,0) give (0,0,1). Corners on one line have a zero cross product and would give a NaN
        // normal.
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var start = (uint)Positions.Count;
        Positions.AddRange([a, b, c]);
        Normals.AddRange([normal, normal, normal]);
        TexCoords.AddRange([ta, tb, tc]);
        Indices.AddRange([start, start + 1, start + 2]);
        return this;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Texture v grows downwards, so a, the lower left corner, gets (0, 1) and an image stands
        // upright.
        Triangle(a, b, c, new(0, 1), new(1, 1), new(1, 0));
        return Triangle(a, c, d, new(0, 1), new(1, 0), new(0, 0));
    }

    public MeshBuilder Box(Vector3 centre, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Faces follow in the order +z, -z, +x, -x, +y, -y, each wound to point outwards.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));
        return Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
    }

    /// <summary>A frustum standing on <paramref name="bottom"/>; top radius 0 gives a cone.</summary>
    public MeshBuilder Frustum(Vector3 bottom, float height, float bottomRadius, float topRadius, int segments)
    {
        var top = bottom + new Vector3(0, height, 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            // The minus on z makes the angle run counter-clockwise seen from above, which turns
            // the side faces outwards.
            Vector3 Ring(Vector3 c, float r, float a) => c + new Vector3(MathF.Cos(a) * r, 0, -MathF.Sin(a) * r);
            var b0 = Ring(bottom, bottomRadius, a0);
            var b1 = Ring(bottom, bottomRadius, a1);
            var t0 = Ring(top, topRadius, a0);
            var t1 = Ring(top, topRadius, a1);
            // At top radius 0, t0 and t1 coincide, so a quad's second triangle would have no area.
            if (topRadius > 0) Quad(b0, b1, t1, t0);
            else Triangle(b0, b1, top);
            Triangle(bottom, b1, b0);
            if (topRadius > 0) Triangle(top, t0, t1);
        }
        return this;
    }

    public MeshBuilder Sphere(Vector3 centre, float radius, int rings = 8, int segments = 12)
    {
        Vector3 P(int ring, int segment)
        {
            var phi = MathF.PI * ring / rings;
            var theta = MathF.Tau * segment / segments;
            return centre + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta));
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r + 1, s);
                var c = P(r + 1, s + 1);
                var d = P(r, s + 1);
                // At the poles two corners of the cell coincide, so one triangle is left out
                // there; the defaults give 12 * (7 + 7) = 168 triangles.
                if (r > 0) Triangle(a, b, d);
                if (r < rings - 1) Triangle(b, c, d);
            }
        return this;
    }
}
