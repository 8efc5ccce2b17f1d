namespace CityWalk.Engine.Media;

/// <summary>How a surface is drawn: a tint and an optional texture, applied to a mesh renderer.</summary>
public sealed record SurfaceMaterial(string name, Color32 color, Texture? texture = null)
{
    public void ApplyTo(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.color = color;
        renderer.texture = texture;
    }
}
