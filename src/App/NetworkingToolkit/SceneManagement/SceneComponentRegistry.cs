using CityWalk.Engine;
using CityWalk.Engine.UI;
using Utilities;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>
/// The component types a project scene may name, each with the factory that adds it. A type
/// that is not registered is never created; parts of the app add their own types at wiring.
/// </summary>
public sealed class SceneComponentRegistry
{
    private readonly Dictionary<string, SceneComponentFactory> m_Factories = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> knownTypes => m_Factories.Keys;

    public void Register(string typeName, SceneComponentFactory factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        m_Factories[typeName] = factory;
    }

    public bool TryGet(string typeName, out SceneComponentFactory factory) => m_Factories.TryGetValue(typeName, out factory!);

    /// <summary>The engine's UI types: Canvas, Text ("text", "fontSize"), Button, RawImage ("texture": an asset of the project), LoadSceneOnButtonPress.</summary>
    public static SceneComponentRegistry CreateDefault()
    {
        var registry = new SceneComponentRegistry();
        registry.Register("Canvas", (target, _, _) =>
        {
            Rect(target);
            target.AddComponent<Canvas>();
        });
        registry.Register("Text", (target, component, _) =>
        {
            Rect(target);
            var text = target.AddComponent<Text>();
            text.text = component.GetString("text");
            text.fontSize = component.GetFloat("fontSize", text.fontSize);
        });
        registry.Register("Button", (target, _, _) =>
        {
            Rect(target);
            target.AddComponent<Button>();
        });
        registry.Register("RawImage", (target, component, context) =>
        {
            Rect(target);
            var texture = component.GetString("texture");
            var image = target.AddComponent<RawImage>();
            if (texture.Length > 0)
            {
                image.texture = context.LoadTexture(texture);
            }
        });
        registry.Register(nameof(LoadSceneOnButtonPress), (target, _, _) => target.AddComponent<LoadSceneOnButtonPress>());
        return registry;
    }

    private static void Rect(GameObject target)
    {
        if (target.GetComponent<RectTransform>() is null)
        {
            target.AddComponent<RectTransform>();
        }
    }
}
