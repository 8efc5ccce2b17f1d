/*
 * Keeps a fill mesh and a closed outline in step with the boundary of the ARPlane on the same
 * object. Awake puts both renderers on one child object, subscribes Rebuild to boundaryChanged and
 * runs it once for a boundary already set; after that, each SetBoundary call redraws. Enabling and
 * disabling only switch the renderers, so the geometry still follows the plane while hidden.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>Draws its plane: a translucent fill over the polygon and the outline round it; hidden while disabled.</summary>
public sealed class ARPlaneMeshVisualizer : Behaviour
{
    private ARPlane? m_Plane;
    private MeshRenderer? m_Fill;
    private LineRenderer? m_Outline;
    private readonly Mesh m_Mesh = new() { name = "Plane" };

    public Color32 fillColor { get; set; } = new(255, 214, 10, 60);

    public Color32 outlineColor { get; set; } = new(255, 214, 10);

    protected override void Awake()
    {
        m_Plane = GetComponent<ARPlane>();
        var fill = Engine.CreateGameObject("Fill", transform);
        // Just above the surface, so the fill does not flicker against the world's own drawing.
        fill.transform.localPosition = new Vector3(0, 0.01f, 0);
        m_Fill = fill.AddComponent<MeshRenderer>();
        m_Fill.mesh = m_Mesh;
        m_Fill.color = fillColor;
        m_Outline = fill.AddComponent<LineRenderer>();
        // Rebuild supplies corners in the plane's local space, so the outline moves with the
        // transform.
        m_Outline.useWorldSpace = false;
        m_Outline.loop = true;
        m_Outline.color = outlineColor;
        m_Plane?.boundaryChanged.AddListener(Rebuild);
        Rebuild();
    }

    protected override void OnEnable() => SetShown(true);

    protected override void OnDisable() => SetShown(false);

    protected override void OnDestroy() => m_Plane?.boundaryChanged.RemoveListener(Rebuild);

    private void SetShown(bool shown)
    {
        if (m_Fill)
            m_Fill!.enabled = shown;
        if (m_Outline)
            m_Outline!.enabled = shown;
    }

    private void Rebuild()
    {
        if (m_Plane is null || m_Outline is null)
            return;
        var boundary = m_Plane.boundary;
        var vertices = new Vector3[boundary.Length];
        for (var i = 0; i < boundary.Length; i++)
            vertices[i] = new Vector3(boundary[i].X, 0, boundary[i].Y);
        m_Outline.SetPositions(vertices);
        var triangles = new List<int>();
        // A fan from corner 0 fills the polygon because it is convex: four corners give 0,2,1 and
        // 0,3,2; fewer than three give no triangle.
        for (var i = 1; i + 1 < vertices.Length; i++)
            triangles.AddRange([0, i + 1, i]);
        // Emptied first, so old indices never point past the end of a shorter vertex array.
        m_Mesh.triangles = [];
        m_Mesh.vertices = vertices;
        m_Mesh.normals = vertices.Select(_ => Vector3.UnitY).ToArray();
        m_Mesh.triangles = triangles.ToArray();
    }
}
