using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>The feature points the framework found in the current view, drawn as small markers while the object is active.</summary>
public sealed class ARPointCloud : Behaviour
{
    private const float MarkerSize = 0.02f;

    private readonly Mesh m_Mesh = new() { name = "Points" };
    private Vector3[] m_Positions = [];
    private ulong[] m_Identifiers = [];

    public TrackableId trackableId { get; internal set; }

    public ReadOnlySpan<Vector3> positions => m_Positions;

    /// <summary>A stable id per point: the same feature seen again keeps its id.</summary>
    public ReadOnlySpan<ulong> identifiers => m_Identifiers;

    public Color32 color { get; set; } = new(255, 240, 120);

    protected override void Awake()
    {
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.mesh = m_Mesh;
        renderer.color = color;
    }

    internal void SetPoints(Vector3[] positions, ulong[] identifiers)
    {
        m_Positions = positions;
        m_Identifiers = identifiers;
        // Three crossed squares per point, so a point shows from any side.
        var vertices = new Vector3[positions.Length * 12];
        var triangles = new int[positions.Length * 18];
        var h = MarkerSize / 2;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = transform.InverseTransformPoint(positions[i]);
            var v = i * 12;
            ReadOnlySpan<Vector3> corners =
            [
                new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h),
                new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0),
                new(0, -h, -h), new(0, h, -h), new(0, h, h), new(0, -h, h),
            ];
            for (var c = 0; c < 12; c++)
                vertices[v + c] = p + corners[c];
            for (var q = 0; q < 3; q++)
            {
                var t = i * 18 + q * 6;
                var b = v + q * 4;
                triangles[t] = b;
                triangles[t + 1] = b + 2;
                triangles[t + 2] = b + 1;
                triangles[t + 3] = b;
                triangles[t + 4] = b + 3;
                triangles[t + 5] = b + 2;
            }
        }
        m_Mesh.triangles = [];
        m_Mesh.vertices = vertices;
        m_Mesh.triangles = triangles;
    }
}
