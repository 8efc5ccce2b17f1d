/*
 * Intersects a world ray with the box by moving the ray into local space, where the faces line up
 * with the axes, and clipping it against one pair of faces per axis. The hit then goes back to
 * world space, so the distance is in world units whatever the object's scale.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Physics;

/// <summary>A box in the object's local space (so it turns and scales with the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = transform.worldToLocalMatrix;
        var origin = Vector3.Transform(ray.origin, toLocal);
        // Left unnormalised, so a parameter t marks the same point on the local and the world ray.
        var direction = Vector3.TransformNormal(ray.direction, toLocal);
        var min = center - size / 2;
        var max = center + size / 2;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = Component(origin, axis);
            var d = Component(direction, axis);
            var lo = Component(min, axis);
            var hi = Component(max, axis);
            // A ray parallel to this pair of faces either stays between them or misses; dividing
            // by d would be meaningless.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // The box is entered at the last of the three entries, whose face gives the normal.
            // With faces at -0.5 and 0.5, o = -2 and d = 1 give t1 = 1.5, t2 = 2.5 and normal -X.
            if (t1 > tNear)
            {
                tNear = t1;
                normal = Axis(axis) * sign;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
                return false;
        }
        if (tFar < 0)
            return false;
        // An origin inside the box has a negative tNear and hits at the origin itself, at distance
        // 0.
        var tLocal = tNear >= 0 ? tNear : 0;
        var toWorld = transform.localToWorldMatrix;
        var point = Vector3.Transform(origin + direction * tLocal, toWorld);
        var distance = Vector3.Distance(ray.origin, point);
        if (distance > maxDistance)
            return false;
        // Normals go through the transposed inverse to stay perpendicular under uneven scale.
        var worldNormal = Vector3.Normalize(Vector3.TransformNormal(normal == Vector3.Zero ? -direction : normal, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(this, point, worldNormal, distance);
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
