/*
 * Solves the hit in world space from the ray's closest approach to the centre, stepping back half
 * the chord to the entry point. Normalising the direction first makes t a world distance.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Physics;

/// <summary>A sphere around a local centre; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var scale = transform.lossyScale;
        var r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var c = transform.TransformPoint(center);
        var direction = Vector3.Normalize(ray.direction);
        var toCentre = c - ray.origin;
        var along = Vector3.Dot(toCentre, direction);
        var closestSquared = toCentre.LengthSquared() - along * along;
        if (closestSquared > r * r)
            return false;
        var half = MathF.Sqrt(r * r - closestSquared);
        var t = along - half;
        // An origin inside takes the exit instead: with radius 0.5 and the centre 0.2 ahead, t
        // goes from -0.3 to 0.7. If that is negative too, the sphere lies behind.
        if (t < 0)
            t = along + half;
        if (t < 0 || t > maxDistance)
            return false;
        var point = ray.origin + direction * t;
        hit = new RaycastHit(this, point, Vector3.Normalize(point - c), t);
        return true;
    }
}
