using CityWalk.Engine;
using CityWalk.Engine.Scenes;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>
/// Makes a scene's objects from a <see cref="SceneDescription"/>, adding only components of types
/// the registry knows. An unknown type or unusable settings leave that component out with an
/// error line; the rest of the scene is still built.
/// </summary>
public static class ProjectSceneBuilder
{
    /// <returns>The number of components left out.</returns>
    public static int Build(Scene scene, SceneDescription description, SceneComponentRegistry registry, ProjectSceneContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(context);
        var refused = 0;
        foreach (var item in description.objects)
        {
            refused += Make(new GameObject(scene, item.name), item, scene.name, registry, context);
        }
        return refused;
    }

    private static int Make(GameObject target, SceneObjectDescription item, string sceneName, SceneComponentRegistry registry,
        ProjectSceneContext context)
    {
        var refused = 0;
        foreach (var component in item.components)
        {
            if (!registry.TryGet(component.type, out var factory))
            {
                context.log.LogError($"The scene '{sceneName}' asks for the component type '{component.type}' on '{item.name}', which is not a known type; it is left out.");
                refused++;
                continue;
            }
            try
            {
                factory(target, component, context);
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or KeyNotFoundException or InvalidOperationException)
            {
                context.log.LogError($"The component '{component.type}' on '{item.name}' of the scene '{sceneName}' is left out: {e.Message}");
                refused++;
            }
        }
        var transform = target.transform;
        transform.localPosition = item.position;
        transform.localRotation = item.rotation;
        transform.localScale = item.scale;
        foreach (var child in item.children)
        {
            refused += Make(new GameObject(child.name, transform), child, sceneName, registry, context);
        }
        if (!item.active)
        {
            target.SetActive(false);
        }
        return refused;
    }
}
