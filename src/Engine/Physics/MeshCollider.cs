/*
 * Tests the ray against each triangle in world space and keeps the nearest hit. Raycast moves the
 * vertices with the object's matrix, IntersectTriangle returns how far along the ray a triangle
 * lies, and the range check waits until the nearest is known. The cost grows with the triangle
 * count, as nothing is cached between calls.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Physics;

/// <summary>The triangles of a mesh in the object's local space; rays hit either side of a triangle.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The shape; when unset the mesh of the object's <see cref="MeshRenderer"/> is used.</summary>
    public Mesh? sharedMesh { get; set; }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh ?? GetComponent<MeshRenderer>()?.mesh;
        if (mesh is null || mesh.triangles.Length == 0)
            return false;
        var toWorld = transform.localToWorldMatrix;
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        // Three consecutive indices make one triangle, so the array's length must be a multiple of
        // 3.
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = Vector3.Transform(vertices[triangles[i]], toWorld);
            var b = Vector3.Transform(vertices[triangles[i + 1]], toWorld);
            var c = Vector3.Transform(vertices[triangles[i + 2]], toWorld);
            if (IntersectTriangle(ray, a, b, c, out var t) && t < best)
            {
                best = t;
                bestNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            }
        }
        // The distance counts lengths of ray.direction, so it is in world units only for a unit
        // direction.
        if (float.IsPositiveInfinity(best) || best > maxDistance)
            return false;
        // Winding decides which way the cross product points; flipping makes the normal face the
        // ray's origin.
        if (Vector3.Dot(bestNormal, ray.direction) > 0)
            bestNormal = -bestNormal;
        hit = new RaycastHit(this, ray.GetPoint(best), bestNormal, best);
        return true;
    }

    /// <summary>Möller–Trumbore, both faces.</summary>
    private static bool IntersectTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.direction, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero, the ray runs parallel to the triangle or the triangle has no area.
        if (MathF.Abs(det) < 1e-9f)
            return false;
        var inv = 1f / det;
        var s = ray.origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(ray.direction, q) * inv;
        // u and v weigh the corners b and c: 0.7 and 0.5 each pass alone, but their sum of 1.2
        // lies beyond the edge b-c.
        if (v < 0 || u + v > 1)
            return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
