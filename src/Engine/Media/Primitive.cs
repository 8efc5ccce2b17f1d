using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>Ready-made shapes as objects with a renderer.</summary>
public static class Primitive
{
    /// <summary>
    /// A unit square standing in the object's XY plane, its front facing -z (towards a camera that
    /// looks along +z); turn it 90 degrees about X to lay it flat.
    /// </summary>
    public static GameObject CreateQuad(GameEngine engine, string name = "Quad", Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var quad = engine.CreateGameObject(name, parent);
        quad.AddComponent<MeshRenderer>().mesh = StandingQuad();
        return quad;
    }

    /// <summary>The mesh of <see cref="CreateQuad"/>: a unit square in XY, centred on the origin.</summary>
    public static Mesh StandingQuad()
    {
        var mesh = new Mesh { name = "Quad" };
        mesh.vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        mesh.normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}
