using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>
/// Triangles in memory (vertices, optional normals, texture coordinates and colours, indices).
/// A backend uploads it on first draw and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh
{
    private static int s_NextId;
    private Vector3[] m_Vertices = [];
    private Vector3[] m_Normals = [];
    private Vector2[] m_Uv = [];
    private Color32[] m_Colors = [];
    private int[] m_Triangles = [];

    public int Id { get; } = Interlocked.Increment(ref s_NextId);

    public string name { get; set; } = "";

    public int Version { get; private set; }

    public Vector3[] vertices
    {
        get => m_Vertices;
        set { m_Vertices = value ?? []; Version++; }
    }

    public Vector3[] normals
    {
        get => m_Normals;
        set { m_Normals = value ?? []; Version++; }
    }

    public Vector2[] uv
    {
        get => m_Uv;
        set { m_Uv = value ?? []; Version++; }
    }

    public Color32[] colors
    {
        get => m_Colors;
        set { m_Colors = value ?? []; Version++; }
    }

    /// <summary>Vertex indices, three per triangle, counter-clockwise when seen from the front.</summary>
    public int[] triangles
    {
        get => m_Triangles;
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0)
            {
                throw new ArgumentException($"Triangle indices come in threes; got {t.Length}.", nameof(value));
            }
            foreach (var i in t)
            {
                if ((uint)i >= (uint)m_Vertices.Length)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), $"Index {i} is outside the {m_Vertices.Length} vertices; set vertices before triangles.");
                }
            }
            m_Triangles = t;
            Version++;
        }
    }

    /// <summary>A flat square in the XZ plane, centred on the origin, facing up.</summary>
    public static Mesh Quad(float size)
    {
        var h = size / 2f;
        var mesh = new Mesh { name = "Quad" };
        mesh.vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)];
        mesh.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}
