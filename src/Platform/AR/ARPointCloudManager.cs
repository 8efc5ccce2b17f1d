using System.Numerics;
using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>
/// Feature points: while enabled and the session tracks, the one point cloud holds the points on
/// the textured surfaces in view, each fixed to its spot on the surface (the same spot keeps its
/// point and id). Disabled, it stops updating; its point cloud objects stay as they are.
/// </summary>
public sealed class ARPointCloudManager : Behaviour
{
    private readonly List<ARPointCloud> m_Clouds = new();

    public IReadOnlyList<ARPointCloud> trackables
    {
        get
        {
            m_Clouds.RemoveAll(c => !c);
            return m_Clouds;
        }
    }

    protected override void Update()
    {
        var simulation = ARSimulation.For(Engine);
        if (!simulation.deviceAvailable || !simulation.isTracking)
            return;
        var cloud = trackables.Count > 0 ? m_Clouds[0] : Create(simulation);
        if (!cloud.gameObject.activeInHierarchy)
            return;
        var hits = simulation.Sample().hits;
        var positions = new Vector3[hits.Count];
        var ids = new ulong[hits.Count];
        var cell = simulation.cellSize / 2;
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            var (cx, cy) = ((int)MathF.Floor(hit.local.X / cell), (int)MathF.Floor(hit.local.Y / cell));
            var id = Hash(hit.surface.name, cx, cy);
            // A feature lies somewhere in its cell; where is fixed by its id, not by this frame's ray.
            var jitter = new System.Numerics.Vector2((id & 0xFF) / 255f, ((id >> 8) & 0xFF) / 255f);
            var half = hit.surface.size / 2;
            var spot = System.Numerics.Vector2.Clamp(new System.Numerics.Vector2(cx + jitter.X, cy + jitter.Y) * cell, -half, half);
            positions[i] = hit.surface.ToWorld(spot) + hit.surface.normal * 0.01f;
            ids[i] = id;
        }
        cloud.SetPoints(positions, ids);
    }

    private ARPointCloud Create(ARSimulation simulation)
    {
        var parent = ARSessionOrigin.Of(this)?.trackablesParent;
        var obj = Engine.CreateGameObject("ARPointCloud", parent);
        var cloud = obj.AddComponent<ARPointCloud>();
        cloud.trackableId = simulation.NewTrackableId();
        m_Clouds.Add(cloud);
        return cloud;
    }

    private static ulong Hash(string surface, int x, int y)
    {
        var h = 1469598103934665603UL;
        foreach (var c in surface)
            h = (h ^ c) * 1099511628211UL;
        h = (h ^ (uint)x) * 1099511628211UL;
        h = (h ^ (uint)y) * 1099511628211UL;
        return h;
    }
}
