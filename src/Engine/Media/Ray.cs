using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>A half-line from an origin in a (normalised) direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Distance to the plane through <paramref name="point"/> with <paramref name="normal"/>, or null when parallel or behind.</summary>
    public float? IntersectPlane(Vector3 point, Vector3 normal)
    {
        var denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return null;
        }
        var t = Vector3.Dot(point - origin, normal) / denom;
        return t >= 0f ? t : null;
    }
}
