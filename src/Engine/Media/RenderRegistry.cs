using System.Runtime.CompilerServices;

namespace CityWalk.Engine.Media;

/// <summary>The enabled 3D renderers of one engine, in the order they were enabled, for cameras to draw.</summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<GameEngine, RenderRegistry> s_Registries = new();

    public readonly List<SceneRenderer> Renderers = new();

    public static RenderRegistry For(GameEngine engine) => s_Registries.GetValue(engine, static _ => new RenderRegistry());
}
