using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Events;

namespace CityWalk.Platform.AR;

/// <summary>
/// A detected plane. Its object sits at the plane's centre, turned so that local Y is the plane's
/// normal; <see cref="boundary"/> is its convex polygon in local X/Z around that centre.
/// </summary>
public sealed class ARPlane : Behaviour
{
    private Vector2[] m_Boundary = [];

    public TrackableId trackableId { get; internal set; }

    public TrackingState trackingState { get; internal set; }

    public PlaneAlignment alignment { get; internal set; }

    public Vector3 center => transform.position;

    public Vector3 normal => transform.up;

    /// <summary>The polygon's bounding rectangle: width along local X, depth along local Z.</summary>
    public Vector2 size { get; private set; }

    public ReadOnlySpan<Vector2> boundary => m_Boundary;

    /// <summary>Raised after <see cref="boundary"/> changed.</summary>
    public EngineEvent boundaryChanged { get; } = new();

    /// <summary>The world pose of the plane: its centre and orientation.</summary>
    public Pose pose => new(transform.position, transform.rotation);

    /// <summary>A world point in the plane's local X/Z.</summary>
    public Vector2 ToLocal(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Z);
    }

    public bool ContainsInPolygon(Vector2 local) => ConvexHull.Contains(m_Boundary, local);

    public bool ContainsInBounds(Vector2 local) => MathF.Abs(local.X) <= size.X / 2 + 1e-5f && MathF.Abs(local.Y) <= size.Y / 2 + 1e-5f;

    internal void SetBoundary(Vector2[] boundary)
    {
        m_Boundary = boundary;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in boundary)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        size = boundary.Length == 0 ? Vector2.Zero : max - min;
        boundaryChanged.Invoke();
    }
}
