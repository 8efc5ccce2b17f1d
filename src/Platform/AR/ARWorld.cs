using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// The simulated surroundings of the visitor: flat surfaces (the ground, boxes, façades) and
/// posters. The device camera starts at the world origin, so the ground lies
/// <see cref="CameraHeight"/> below it. The same world answers rays (for detection, feature points
/// and raycasts) and renders the camera's picture.
/// </summary>
public sealed class ARWorld
{
    /// <summary>How far above the ground the phone is held at the start.</summary>
    public const float CameraHeight = 1.4f;

    private static readonly Vector3 s_Light = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));

    private readonly List<ARWorldSurface> m_Surfaces = new();
    private readonly List<ARPoster> m_Posters = new();

    public IReadOnlyList<ARWorldSurface> surfaces => m_Surfaces;

    public IReadOnlyList<ARPoster> posters => m_Posters;

    public float groundHeight => -CameraHeight;

    public ARWorldSurface AddSurface(ARWorldSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        m_Surfaces.Add(surface);
        return surface;
    }

    /// <summary>A box standing on <paramref name="bottomCenter"/>: its top and four sides, each a surface.</summary>
    public void AddBox(string name, Vector3 bottomCenter, Vector3 size, Color32 color, Texture2D? pattern = null)
    {
        var (w, h, d) = (size.X, size.Y, size.Z);
        var mid = bottomCenter + new Vector3(0, h / 2, 0);
        AddSurface(new ARWorldSurface(name + " top", bottomCenter + new Vector3(0, h, 0), Quaternion.Identity, new Vector2(w, d), color, pattern, 0.5f));
        AddSurface(new ARWorldSurface(name + " front", mid - new Vector3(0, 0, d / 2), Mathf.Euler(-90, 0, 0), new Vector2(w, h), Shade(color), pattern, 0.5f));
        AddSurface(new ARWorldSurface(name + " back", mid + new Vector3(0, 0, d / 2), Mathf.Euler(-90, 180, 0), new Vector2(w, h), Shade(color), pattern, 0.5f));
        AddSurface(new ARWorldSurface(name + " left", mid - new Vector3(w / 2, 0, 0), Mathf.Euler(-90, 90, 0), new Vector2(d, h), Shade(color), pattern, 0.5f));
        AddSurface(new ARWorldSurface(name + " right", mid + new Vector3(w / 2, 0, 0), Mathf.Euler(-90, -90, 0), new Vector2(d, h), Shade(color), pattern, 0.5f));
    }

    /// <summary>An upright wall whose front faces <paramref name="facing"/> (horizontal), standing on the ground.</summary>
    public ARWorldSurface AddFacade(string name, Vector3 bottomCenter, float width, float height, Vector3 facing, Color32 color, Texture2D? pattern = null)
    {
        var yaw = FacingYaw(facing);
        return AddSurface(new ARWorldSurface(name, bottomCenter + new Vector3(0, height / 2, 0), Mathf.Euler(-90, yaw, 0), new Vector2(width, height), color, pattern, 1.5f));
    }

    public ARPoster AddPoster(ARPoster poster)
    {
        ArgumentNullException.ThrowIfNull(poster);
        m_Posters.Add(poster);
        return poster;
    }

    /// <summary>The pose of a picture hung upright at <paramref name="center"/>, facing <paramref name="facing"/>.</summary>
    public static Pose UprightPose(Vector3 center, Vector3 facing) => new(center, Mathf.Euler(-90, FacingYaw(facing), 0));

    /// <summary>
    /// The demo surroundings: a paved square with a bench, a table and a crate, a façade ahead and
    /// one to the right, with two posters on the façade ahead and one on the right.
    /// </summary>
    public static ARWorld CreateDefault(int seed = 7)
    {
        var world = new ARWorld();
        var random = new Random(seed);
        var paving = Patterns.Speckles(random, 64, 140, 235);
        var wood = Patterns.Stripes(random, 64);
        var brick = Patterns.Bricks(64);
        var ground = -CameraHeight;
        world.AddSurface(new ARWorldSurface("Ground", new Vector3(0, ground, 0), Quaternion.Identity, new Vector2(40, 40), new Color32(178, 170, 156), paving, 1f));
        world.AddBox("Bench", new Vector3(1.5f, ground, 3f), new Vector3(1.4f, 0.45f, 0.5f), new Color32(166, 112, 70), wood);
        world.AddBox("Table", new Vector3(-1.8f, ground, 2.6f), new Vector3(0.9f, 0.75f, 0.9f), new Color32(200, 200, 196), wood);
        world.AddBox("Crate", new Vector3(0.4f, ground, 5.5f), new Vector3(0.8f, 0.8f, 0.8f), new Color32(150, 120, 80), wood);
        world.AddFacade("Facade ahead", new Vector3(0, ground, 8f), 16f, 7f, -Vector3.UnitZ, new Color32(196, 120, 96), brick);
        world.AddFacade("Facade right", new Vector3(6f, ground, 2f), 12f, 7f, -Vector3.UnitX, new Color32(214, 196, 160), brick);
        world.AddPoster(new ARPoster("harbour", Patterns.Poster(random, new Color32(24, 92, 160), new Color32(250, 210, 60)), 0.6f,
            UprightPose(new Vector3(-1.6f, 0.1f, 7.98f), -Vector3.UnitZ)));
        world.AddPoster(new ARPoster("mill", Patterns.Poster(random, new Color32(170, 40, 50), new Color32(240, 240, 230)), 0.6f,
            UprightPose(new Vector3(1.6f, 0.1f, 7.98f), -Vector3.UnitZ)));
        world.AddPoster(new ARPoster("market", Patterns.Poster(random, new Color32(40, 130, 70), new Color32(250, 250, 250)), 0.8f,
            UprightPose(new Vector3(5.98f, 0f, 3f), -Vector3.UnitX)));
        return world;
    }

    /// <summary>The nearest surface or poster the ray meets from its front, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out ARWorldHit hit)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var surface in AllSurfaces())
        {
            if (surface.Raycast(ray, best, out var t, out var local))
            {
                best = t;
                hit = new ARWorldHit(surface, ray.GetPoint(t), local, t);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every surface, posters last (they hang just in front of their walls).</summary>
    public IEnumerable<ARWorldSurface> AllSurfaces()
    {
        foreach (var s in m_Surfaces)
            yield return s;
        foreach (var p in m_Posters)
            yield return p.surface;
    }

    /// <summary>
    /// What a camera with <paramref name="view"/> sees, as rows of 24-bit RGB from the top (or from
    /// the bottom with <paramref name="mirrorX"/>, which swaps top and bottom).
    /// </summary>
    public byte[] RenderRgb(CameraView view, int width, int height, bool mirrorX = false)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "An image has a positive size.");
        var surfaces = AllSurfaces().ToArray();
        var rgb = new byte[width * height * 3];
        Parallel.For(0, height, y =>
        {
            var row = (mirrorX ? height - 1 - y : y) * width * 3;
            for (var x = 0; x < width; x++)
            {
                var ray = view.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f), width, height);
                var c = Shade(surfaces, ray);
                rgb[row + x * 3] = c.r;
                rgb[row + x * 3 + 1] = c.g;
                rgb[row + x * 3 + 2] = c.b;
            }
        });
        return rgb;
    }

    private static Color32 Shade(ARWorldSurface[] surfaces, Ray ray)
    {
        ARWorldSurface? nearest = null;
        var best = 200f;
        var bestLocal = Vector2.Zero;
        foreach (var s in surfaces)
        {
            if (s.Raycast(ray, best, out var t, out var local))
            {
                best = t;
                nearest = s;
                bestLocal = local;
            }
        }
        if (nearest is null)
        {
            var k = Math.Clamp(ray.direction.Y, 0f, 1f);
            return new Color32((byte)(176 - 70 * k), (byte)(204 - 54 * k), (byte)(236 - 20 * k));
        }
        var c = nearest.ColorAt(bestLocal);
        var light = nearest.picture is null ? 0.6f + 0.4f * MathF.Max(0, Vector3.Dot(nearest.normal, s_Light)) : 1f;
        return new Color32((byte)(c.r * light), (byte)(c.g * light), (byte)(c.b * light));
    }

    private static Color32 Shade(Color32 c) => new((byte)(c.r * 0.85f), (byte)(c.g * 0.85f), (byte)(c.b * 0.85f));

    private static float FacingYaw(Vector3 facing)
    {
        // A wall's front starts facing -Z (towards a camera at the origin looking +Z).
        var f = Vector3.Normalize(new Vector3(facing.X, 0, facing.Z));
        return MathF.Atan2(-f.X, -f.Z) * Mathf.Rad2Deg;
    }
}
