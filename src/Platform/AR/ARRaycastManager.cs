using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// Raycasts against what the framework knows: detected planes (within their polygon, within their
/// bounds, or extended without end) and surfaces estimated from feature points. Each plane gives
/// at most one hit, of the most exact kind asked for; hits come nearest first. Nothing is hit while
/// the session does not track, nor in the editor.
/// </summary>
public sealed class ARRaycastManager : Behaviour
{
    /// <summary>Casts a world ray; fills <paramref name="hits"/> (cleared first) and tells whether there was any.</summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.Planes)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        var simulation = ARSimulation.For(Engine);
        if (!isActiveAndEnabled || !simulation.deviceAvailable || !simulation.isTracking)
            return false;
        var direction = Vector3.Normalize(ray.direction);
        ray = new Ray(ray.origin, direction);
        var planes = GetComponent<ARPlaneManager>() ?? FindObjectOfType<ARPlaneManager>();
        if (planes is not null)
        {
            foreach (var plane in planes.trackables)
            {
                if (plane && HitPlane(plane, ray, trackableTypes) is { } hit)
                    hits.Add(hit);
            }
        }
        if (trackableTypes.HasFlag(TrackableType.PlaneEstimated) && EstimatedHit(simulation, ray) is { } estimated)
            hits.Add(estimated);
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hits.Count > 0;
    }

    /// <summary>Casts the ray through a screen point of the session origin's camera.</summary>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.Planes)
    {
        var camera = ARSessionOrigin.Of(this)?.camera ?? Camera.Main(Engine);
        if (camera is null)
        {
            ArgumentNullException.ThrowIfNull(hits);
            hits.Clear();
            return false;
        }
        return Raycast(camera.ScreenPointToRay(screenPoint), hits, trackableTypes);
    }

    private static ARRaycastHit? HitPlane(ARPlane plane, Ray ray, TrackableType types)
    {
        var normal = plane.normal;
        var facing = Vector3.Dot(normal, ray.direction);
        if (facing > -1e-6f)
            return null;
        var t = Vector3.Dot(plane.center - ray.origin, normal) / facing;
        if (t < 0)
            return null;
        var point = ray.GetPoint(t);
        var local = plane.ToLocal(point);
        TrackableType kind;
        if (types.HasFlag(TrackableType.PlaneWithinPolygon) && plane.ContainsInPolygon(local))
            kind = TrackableType.PlaneWithinPolygon;
        else if (types.HasFlag(TrackableType.PlaneWithinBounds) && plane.ContainsInBounds(local))
            kind = TrackableType.PlaneWithinBounds;
        else if (types.HasFlag(TrackableType.PlaneWithinInfinity))
            kind = TrackableType.PlaneWithinInfinity;
        else
            return null;
        return new ARRaycastHit(plane.trackableId, new Pose(point, plane.transform.rotation), t, kind, plane);
    }

    private static ARRaycastHit? EstimatedHit(ARSimulation simulation, Ray ray)
    {
        if (!simulation.world.Raycast(ray, simulation.featureRange, out var hit))
            return null;
        if (simulation.world.posters.Any(p => p.surface == hit.surface))
            return null;
        return new ARRaycastHit(TrackableId.invalidId, new Pose(hit.point, hit.surface.rotation), hit.distance, TrackableType.PlaneEstimated, null);
    }
}
