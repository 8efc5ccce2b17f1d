using CityWalk.Engine;
using CityWalk.Engine.Assets;
using System.Runtime.CompilerServices;

/// <summary>
/// The application's built-in resources: the data assets of an engine's app, found by name
/// without a reference (a back button raises "OnPop" this way).
/// </summary>
public static class BuiltInResources
{
    private static readonly ConditionalWeakTable<GameEngine, AssetRegistry> s_Registries = new();

    /// <summary>Makes <paramref name="assets"/> the built-in resources of <paramref name="engine"/>'s app.</summary>
    public static void Register(GameEngine engine, AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(assets);
        s_Registries.AddOrUpdate(engine, assets);
    }

    /// <summary>The asset of this name, or null when the app has no resources or no such asset.</summary>
    public static T? Load<T>(GameEngine engine, string name) where T : DataAsset, new()
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_Registries.TryGetValue(engine, out var assets) && assets.Contains(name) ? assets.Get<T>(name) : null;
    }
}
