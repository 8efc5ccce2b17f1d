using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// Builders for the usual widget trees (a canvas with its event system, panels, labels, buttons …),
/// so screens, the gallery and tests make them alike. Every element gets the name given, which is
/// how tests and scripts find it.
/// </summary>
public static partial class UiFactory
{
    public static readonly Color32 Ink = new(33, 33, 33);

    /// <summary>A screen-space canvas in the active scene; an event system is made too when the engine has none.</summary>
    public static Canvas CreateCanvas(GameEngine engine, string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        EnsureEventSystem(engine);
        var go = engine.CreateGameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (referenceResolution is { } reference)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.referenceResolution = reference;
        }
        return canvas;
    }

    public static EventSystem EnsureEventSystem(GameEngine engine)
    {
        var existing = UiSystem.For(engine).eventSystem ?? engine.FindObjectOfType<EventSystem>();
        if (existing is not null)
            return existing;
        return engine.CreateGameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>An empty element centred in its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2? size = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var rect = new GameObject(name, parent).AddComponent<RectTransform>();
        rect.sizeDelta = size ?? new Vector2(100, 100);
        return rect;
    }

    /// <summary>Anchors to the parent's edges, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(this RectTransform rect, float inset = 0)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rect;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each way, y up), then moves and sizes.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = anchor;
        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = size;
        return rect;
    }

    public static Image CreateImage(Transform parent, string name, Color32 color, Vector2? size = null)
    {
        var image = CreateRect(parent, name, size).gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A full-size coloured panel.</summary>
    public static Image CreatePanel(Transform parent, string name, Color32 color)
    {
        var image = CreateImage(parent, name, color);
        image.rectTransform.Stretch();
        return image;
    }

    public static Text CreateText(Transform parent, string name, string text, float fontSize = 32, TextAnchor alignment = TextAnchor.UpperLeft, Vector2? size = null)
    {
        var label = CreateRect(parent, name, size ?? new Vector2(300, 60)).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = Ink;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A button with a background image and a centred label named "Text".</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2? size = null, Color32? color = null)
    {
        var background = CreateImage(parent, name, color ?? new Color32(230, 230, 230), size ?? new Vector2(300, 90));
        var text = CreateText(background.transform, "Text", label, 32, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch();
        var button = background.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        return button;
    }
}
