namespace CityWalk.Engine.Media;

/// <summary>Something in the 3D world that cameras draw while it is enabled: a mesh, a model or lines.</summary>
public abstract class SceneRenderer : Behaviour
{
    /// <summary>Tint of what is drawn.</summary>
    public Color32 color { get; set; } = Color32.White;

    /// <summary>Adds this frame's draws of the object to a camera's list.</summary>
    internal abstract void Record(Scene3DDrawList list);

    protected override void OnEnable() => RenderRegistry.For(Engine).Renderers.Add(this);

    protected override void OnDisable() => RenderRegistry.For(Engine).Renderers.Remove(this);
}
