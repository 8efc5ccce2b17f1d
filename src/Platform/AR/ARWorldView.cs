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

    private static Mesh SurfaceMesh(ARWorldSurface surface)
    {
        var (hw, hd) = (surface.size.X / 2, surface.size.Y / 2);
        Vector2 Uv(float x, float z) => surface.picture is null
            ? new Vector2(x / surface.patternMetres, z / surface.patternMetres)
            : new Vector2(x / surface.size.X + 0.5f, 0.5f - z / surface.size.Y);
        var mesh = new Mesh { name = surface.name };
        mesh.vertices = [new(-hw, 0, -hd), new(hw, 0, -hd), new(hw, 0, hd), new(-hw, 0, hd)];
        mesh.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.uv = [Uv(-hw, -hd), Uv(hw, -hd), Uv(hw, hd), Uv(-hw, hd)];
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}
