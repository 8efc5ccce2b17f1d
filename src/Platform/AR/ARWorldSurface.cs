using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// A flat rectangle of the simulated world: a floor, the top or side of a box, a façade. Its local
/// X and Z span the rectangle (<see cref="size"/>), its local Y is the side it is seen from.
/// </summary>
public sealed class ARWorldSurface
{
    public ARWorldSurface(string name, Vector3 center, Quaternion rotation, Vector2 size, Color32 color, Texture2D? pattern = null, float patternMetres = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!(size.X > 0) || !(size.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A surface has a positive width and depth.");
        this.name = name;
        this.center = center;
        this.rotation = Quaternion.Normalize(rotation);
        this.size = size;
        this.color = color;
        this.pattern = pattern;
        this.patternMetres = patternMetres > 0 ? patternMetres : 1f;
    }

    public string name { get; }

    public Vector3 center { get; set; }

    public Quaternion rotation { get; set; }

    /// <summary>Width along local X and depth along local Z, in metres.</summary>
    public Vector2 size { get; }

    public Color32 color { get; }

    /// <summary>The picture repeated over the surface (its texture, what gives it feature points).</summary>
    public Texture2D? pattern { get; }

    /// <summary>How many metres one repeat of <see cref="pattern"/> covers.</summary>
    public float patternMetres { get; }

    /// <summary>When set the surface shows this picture once, stretched over it (a poster).</summary>
    public Texture2D? picture { get; init; }

    public Vector3 normal => Vector3.Transform(Vector3.UnitY, rotation);

    public Pose pose => new(center, rotation);

    public PlaneAlignment alignment => normal.Y switch
    {
        > 0.9f => PlaneAlignment.HorizontalUp,
        < -0.9f => PlaneAlignment.HorizontalDown,
        _ => PlaneAlignment.Vertical,
    };

    /// <summary>A world point in the surface's own X/Z coordinates (metres from its centre).</summary>
    public Vector2 ToLocal(Vector3 world)
    {
        var local = Vector3.Transform(world - center, Quaternion.Conjugate(rotation));
        return new Vector2(local.X, local.Z);
    }

    public Vector3 ToWorld(Vector2 local) => center + Vector3.Transform(new Vector3(local.X, 0, local.Y), rotation);

    public bool Contains(Vector2 local) => MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;

    /// <summary>Distance along the ray to where it meets the surface's front, within its rectangle.</summary>
    public bool Raycast(Ray ray, float maxDistance, out float distance, out Vector2 local)
    {
        distance = 0;
        local = default;
        var n = normal;
        var facing = Vector3.Dot(n, ray.direction);
        if (facing > -1e-6f)
            return false;
        var t = Vector3.Dot(center - ray.origin, n) / facing;
        if (t < 0 || t > maxDistance)
            return false;
        local = ToLocal(ray.GetPoint(t));
        if (!Contains(local))
            return false;
        distance = t;
        return true;
    }

    /// <summary>The surface's colour at a local point: its pattern (or picture) tinted by its colour.</summary>
    public Color32 ColorAt(Vector2 local)
    {
        if (picture is { } p)
        {
            var u = Math.Clamp(local.X / size.X + 0.5f, 0f, 0.9999f);
            var v = Math.Clamp(0.5f - local.Y / size.Y, 0f, 0.9999f);
            return p.GetPixel((int)(u * p.width), (int)(v * p.height));
        }
        if (pattern is not { } tex)
            return color;
        var pu = Fraction(local.X / patternMetres);
        var pv = Fraction(local.Y / patternMetres);
        var c = tex.GetPixel((int)(pu * tex.width), (int)(pv * tex.height));
        return new Color32((byte)(c.r * color.r / 255), (byte)(c.g * color.g / 255), (byte)(c.b * color.b / 255));
    }

    private static float Fraction(float x) => Math.Clamp(x - MathF.Floor(x), 0f, 0.9999f);
}
