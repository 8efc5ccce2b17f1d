using CityWalk.Engine;
using CityWalk.Engine.Events;

namespace CityWalk.Platform.AR;

/// <summary>
/// Plane detection: while enabled and the session tracks, it asks the simulated detector ten times
/// a second what is found, keeps one <see cref="ARPlane"/> object per plane under the session
/// origin's trackables, and raises <see cref="planesChanged"/> for each step that found or changed
/// a plane. Planes are never lost in this world (its surfaces do not move).
/// </summary>
public sealed class ARPlaneManager : Behaviour
{
    private readonly Dictionary<TrackableId, ARPlane> m_Planes = new();
    private readonly List<ARPlane> m_Order = new();
    private float m_SinceStep;

    /// <summary>Seconds between detection steps.</summary>
    public float detectionInterval { get; set; } = 0.1f;

    /// <summary>Builds the object of a new plane; the default shows its outline and a translucent fill.</summary>
    public Prefab? planePrefab { get; set; }

    public EngineEvent<ARPlanesChangedEventArgs> planesChanged { get; } = new();

    public IReadOnlyList<ARPlane> trackables => m_Order;

    public int trackablesCount => m_Order.Count;

    public bool TryGetPlane(TrackableId id, out ARPlane plane) => m_Planes.TryGetValue(id, out plane!) && plane;

    public ARPlane? GetPlane(TrackableId id) => TryGetPlane(id, out var plane) ? plane : null;

    protected override void Update()
    {
        var simulation = ARSimulation.For(Engine);
        if (!simulation.deviceAvailable)
            return;
        m_SinceStep += Time.deltaTime;
        if (m_SinceStep + 1e-6f < detectionInterval)
            return;
        var (added, updated) = simulation.planeDetector.Step(m_SinceStep);
        m_SinceStep = 0;
        if (added.Count == 0 && updated.Count == 0)
            return;
        var addedPlanes = added.Select(Create).ToList();
        var updatedPlanes = new List<ARPlane>();
        foreach (var detected in updated)
        {
            if (m_Planes.TryGetValue(detected.id, out var plane) && plane)
            {
                Apply(plane, detected);
                updatedPlanes.Add(plane);
            }
        }
        planesChanged.Invoke(new ARPlanesChangedEventArgs(addedPlanes, updatedPlanes, []));
    }

    private ARPlane Create(DetectedPlane detected)
    {
        var parent = ARSessionOrigin.Of(this)?.trackablesParent;
        var obj = planePrefab is null ? Engine.CreateGameObject("ARPlane", parent) : Engine.Instantiate(planePrefab, parent);
        obj.name = "ARPlane " + detected.id;
        var plane = obj.GetComponent<ARPlane>() ?? obj.AddComponent<ARPlane>();
        if (planePrefab is null)
            obj.AddComponent<ARPlaneMeshVisualizer>();
        plane.trackableId = detected.id;
        plane.alignment = detected.surface.alignment;
        m_Planes.Add(detected.id, plane);
        m_Order.Add(plane);
        Apply(plane, detected);
        return plane;
    }

    private static void Apply(ARPlane plane, DetectedPlane detected)
    {
        plane.trackingState = detected.trackingState;
        var polygon = detected.polygon;
        var min = polygon.Length == 0 ? System.Numerics.Vector2.Zero : polygon.Aggregate(System.Numerics.Vector2.Min);
        var max = polygon.Length == 0 ? System.Numerics.Vector2.Zero : polygon.Aggregate(System.Numerics.Vector2.Max);
        var middle = (min + max) / 2;
        plane.transform.SetPositionAndRotation(detected.surface.ToWorld(middle), detected.surface.rotation);
        plane.SetBoundary(polygon.Select(p => p - middle).ToArray());
    }
}
