using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// Draws the simulated world in 3D, the camera feed of the window: each surface textured with its
/// pattern, each poster with its picture (following the poster when it is moved). Its surfaces
/// take no part in physics, so touches only meet what the AR framework reports.
/// </summary>
public sealed class ARWorldView : Behaviour
{
    private readonly List<(ARPoster poster, Transform quad)> m_Posters = new();

    protected override void Awake()
    {
        var world = ARSimulation.For(Engine).world;
        foreach (var surface in world.surfaces)
            Build(surface, surface.name);
        foreach (var poster in world.posters)
            m_Posters.Add((poster, Build(poster.surface, "Poster " + poster.name)));
    }

    protected override void Update()
    {
        foreach (var (poster, quad) in m_Posters)
            quad.SetPositionAndRotation(poster.pose.position, poster.pose.rotation);
    }

    private Transform Build(ARWorldSurface surface, string name)
    {
        var obj = Engine.CreateGameObject(name, transform);
        obj.transform.SetPositionAndRotation(surface.center, surface.rotation);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = SurfaceMesh(surface);
        renderer.texture = surface.picture ?? surface.pattern;
        renderer.color = surface.picture is null ? surface.color : Color32.White;
        return obj.transform;
    }

    /// <summary>
    /// The surface as one quad per repeat of its pattern, each with the whole picture (partial at the
    /// edges), so the pattern tiles whatever the renderer does with coordinates outside 0..1.
    /// </summary>
    private static Mesh SurfaceMesh(ARWorldSurface surface)
    {
        var (hw, hd) = (surface.size.X / 2, surface.size.Y / 2);
        var mesh = new Mesh { name = surface.name };
        if (surface.picture is not null)
        {
            mesh.vertices = [new(-hw, 0, -hd), new(hw, 0, -hd), new(hw, 0, hd), new(-hw, 0, hd)];
            mesh.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
            mesh.uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
            mesh.triangles = [0, 2, 1, 0, 3, 2];
            return mesh;
        }
        var step = surface.patternMetres;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (var x0 = -hw; x0 < hw - 1e-4f; x0 += step)
        {
            var x1 = MathF.Min(hw, x0 + step);
            for (var z0 = -hd; z0 < hd - 1e-4f; z0 += step)
            {
                var z1 = MathF.Min(hd, z0 + step);
                var start = vertices.Count;
                vertices.AddRange([new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1)]);
                var (u1, v1) = ((x1 - x0) / step, (z1 - z0) / step);
                uv.AddRange([new(0, 0), new(u1, 0), new(u1, v1), new(0, v1)]);
                triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }
        mesh.vertices = [.. vertices];
        mesh.normals = [.. vertices.Select(_ => Vector3.UnitY)];
        mesh.uv = [.. uv];
        mesh.triangles = [.. triangles];
        return mesh;
    }
}
