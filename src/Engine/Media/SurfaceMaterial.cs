namespace CityWalk.Engine.Media;

/// <summary>How a surface is drawn: a tint and an optional texture, applied to a mesh renderer.</summary>
public sealed record SurfaceMaterial(string name, Color32 color, Texture? texture = null)
{
    /// <summary>Tints and textures the renderer; a fully transparent material draws nothing, so it switches the renderer off.</summary>
    public void ApplyTo(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.color = color;
        renderer.texture = texture;
        renderer.enabled = color.a > 0;
    }
}
