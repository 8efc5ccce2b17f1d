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

    private Physics() { }

    public static Physics For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_Worlds.GetValue(engine, static _ => new Physics());
    }

    /// <summary>Turns a screen point (pixels, y down) into a world ray through the main camera; null when there is no camera.</summary>
    public Func<Vector2, Ray?>? screenPointToRay { get; set; }

    public int colliderCount => m_Colliders.Count;

    public Ray? ScreenPointToRay(Vector2 screenPoint) => screenPointToRay?.Invoke(screenPoint);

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
