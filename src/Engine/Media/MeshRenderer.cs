namespace CityWalk.Engine.Media;

/// <summary>Draws a <see cref="Mesh"/> with the object's transform, optionally textured.</summary>
public sealed class MeshRenderer : SceneRenderer
{
    public Mesh? mesh { get; set; }

    public Texture? texture { get; set; }

    internal override void Record(Scene3DDrawList list)
    {
        if (mesh is not null)
        {
            list.DrawMesh(mesh, transform.localToWorldMatrix, color, texture is { IsDestroyed: false } ? texture : null);
        }
    }
}
