using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

/// <summary>The app's colours and the few element builders its screens share.</summary>
public static class AppLook
{
    public static readonly Color32 Accent = new(0, 122, 110);
    public static readonly Color32 AccentDark = new(0, 84, 78);
    public static readonly Color32 Ink = new(28, 32, 36);
    public static readonly Color32 MutedInk = new(96, 104, 112);
    public static readonly Color32 Card = Color32.White;
    public static readonly Color32 Scrim = new(10, 14, 18, 150);
    public static readonly Color32 Track = new(224, 230, 232);
    public static readonly Color32 SecondaryButton = new(236, 240, 241);

    /// <summary>The reference size screens are laid out for; a canvas scaler fits it to the phone.</summary>
    public static readonly Vector2 ReferenceResolution = new(540, 960);

    /// <summary>A screen-space root canvas in <paramref name="scene"/>, scaled to the reference size.</summary>
    public static Canvas CreateCanvas(CityWalk.Engine.Scenes.Scene scene, string name, int sortingOrder)
    {
        var go = new GameObject(scene, name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A rounded button with a centred caption (its first text label).</summary>
    public static Button CreateButton(Transform parent, string name, string caption, Vector2 size, bool primary)
    {
        var button = UiFactory.CreateButton(parent, name, caption, size, primary ? Accent : SecondaryButton);
        var background = (Image)button.targetGraphic!;
        background.cornerRadius = size.Y / 2;
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        label.fontSize = 22;
        label.color = primary ? Color32.White : Ink;
        return button;
    }

    public static Text CreateLabel(Transform parent, string name, string text, float size, Color32 color, TextAnchor alignment, Vector2 box)
    {
        var label = UiFactory.CreateText(parent, name, text, size, alignment, box);
        label.color = color;
        return label;
    }

    /// <summary>A rounded progress bar: a track and a horizontally filled bar named "ProgressFill".</summary>
    public static Image CreateProgressBar(Transform parent, string name, Vector2 size)
    {
        var track = UiFactory.CreateImage(parent, name, Track, size);
        track.cornerRadius = size.Y / 2;
        track.raycastTarget = false;
        var fill = UiFactory.CreateImage(track.transform, "ProgressFill", Accent);
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.cornerRadius = size.Y / 2;
        fill.raycastTarget = false;
        return fill;
    }
}
