using System.Numerics;
using System.Runtime.CompilerServices;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Physics;

/// <summary>
/// Ray queries against the enabled colliders of one engine. Whoever owns the main camera sets
/// <see cref="screenPointToRay"/>, so screen presses can be turned into world rays.
/// </summary>
public sealed class Physics
{
    private static readonly ConditionalWeakTable<GameEngine, Physics> s_Worlds = new();

    private readonly List<Collider> m_Colliders = new();

    private readonly GameEngine m_Engine;

    private Physics(GameEngine engine) => m_Engine = engine;

    public static Physics For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_Worlds.GetValue(engine, static e => new Physics(e));
    }

    /// <summary>Turns a screen point (pixels, y down) into a world ray; when unset the main camera's ray is used.</summary>
    public Func<Vector2, Ray?>? screenPointToRay { get; set; }

    public int colliderCount => m_Colliders.Count;

    /// <summary>The world ray through a screen point, or null when there is no camera to look through.</summary>
    public Ray? ScreenPointToRay(Vector2 screenPoint) =>
        screenPointToRay is { } custom ? custom(screenPoint) : Camera.Main(m_Engine)?.ScreenPointToRay(screenPoint);

    /// <summary>The nearest collider the ray hits within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        foreach (var collider in m_Colliders)
        {
            if (collider.Raycast(ray, maxDistance, out var candidate) && (!found || candidate.distance < hit.distance))
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in m_Colliders)
            if (collider.Raycast(ray, maxDistance, out var hit))
                hits.Add(hit);
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    internal void Register(Collider collider)
    {
        if (!m_Colliders.Contains(collider))
            m_Colliders.Add(collider);
    }

    internal void Unregister(Collider collider) => m_Colliders.Remove(collider);
}
