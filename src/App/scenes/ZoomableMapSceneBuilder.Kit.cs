/*
 * Supplies the building blocks from which the map scene's screens are put together: labels,
 * buttons, input fields, event listeners, list entries and scroll lists. The helpers create a
 * widget through AppLook or UiFactory, or by adding components, and then fix its place against an
 * anchor of its parent. TermButton builds on PlacedButton and hands the caption to Localise. The
 * instance helpers that translate text or look up cached pictures read m_Screens, so it must be
 * set before they are called.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using Generics.Events;

public sealed partial class ZoomableMapSceneBuilder
{
    /// <summary>
    /// Y grows upwards from the bottom edge, so offsets from the two top anchors go into the screen
    /// with a negative y and offsets from the bottom one with a positive y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopCenter = new(0.5f, 1);
    private static readonly Vector2 BottomCenter = new(0.5f, 0);

    /// <summary>A label at a point of its parent (anchor and pivot alike), in reference units.</summary>
    private static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.UpperLeft, Color32? color = null)
    {
        // A null colour means AppLook.Ink, which cannot be the default value of the parameter
        // itself because it is not a compile-time constant.
        var label = AppLook.CreateLabel(parent, name, text, size, color ?? AppLook.Ink, alignment, box);
        label.rectTransform.Place(anchor, position, box);
        return label;
    }

    private static Button PlacedButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, bool primary)
    {
        var button = AppLook.CreateButton(parent, name, caption, size, primary);
        button.rectTransform.Place(anchor, position, size);
        return button;
    }

    /// <summary>A button whose caption follows a localisation term.</summary>
    private Button TermButton(Transform parent, string name, string term, Vector2 anchor, Vector2 position, Vector2 size, bool primary)
    {
        // The term is translated once here for the first caption; the component added by Localise
        // carries the term itself along with the label.
        var button = PlacedButton(parent, name, m_Screens!.localization.GetTranslation(term), anchor, position, size, primary);
        // CreateButton hands back only the button, so the caption is searched among its children,
        // inactive ones included. A button without a Text child would fail here.
        Localise(button.GetComponentInChildren<Text>(includeInactive: true)!, term, toUpper: false);
        return button;
    }

    private void Localise(Text label, string term, bool toUpper)
    {
        var initializer = label.gameObject.AddComponent<LocalizationInitializer>();
        initializer.localizationTerm = term;
        initializer.toUpper = toUpper;
        initializer.localization = m_Screens!.localization;
    }

    private Button IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 position)
    {
        var background = UiFactory.CreateImage(parent, name, Color32.White, new Vector2(ButtonSize, ButtonSize));
        // A radius of half the side turns the square background into a circle.
        background.cornerRadius = ButtonSize / 2;
        background.rectTransform.Place(anchor, position, new Vector2(ButtonSize, ButtonSize));
        var button = background.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        var glyph = UiFactory.CreateImage(background.transform, "Icon", AppLook.Ink, new Vector2(ButtonSize * 0.5f, ButtonSize * 0.5f));
        // The glyph ignores raycasts so that the pointer meets the background, which is the
        // button's target graphic.
        glyph.raycastTarget = false;
        // Without an icon set the sprite is left null, and the button can still be clicked.
        glyph.sprite = m_Icons?.Get(icon, 64);
        return button;
    }

    private static InputField Field(Transform parent, string name, string placeholder, ContentType type, Vector2 position, float width)
    {
        var field = UiFactory.CreateInputField(parent, name, placeholder, type, new Vector2(width, 60));
        // The field hangs from its top edge and is 60 high, so fields placed at -110 and -180 are
        // 10 units apart.
        field.rectTransform.Place(TopCenter, position, new Vector2(width, 60));
        ((Image)field.targetGraphic!).color = AppLook.SecondaryButton;
        ((Image)field.targetGraphic!).cornerRadius = 12;
        // Typed text and placeholder get the same size, so the line does not jump when typing
        // starts. The casts here require an Image as target graphic and a Text as placeholder.
        field.textComponent!.fontSize = 22;
        ((Text)field.placeholder!).fontSize = 22;
        return field;
    }

    /// <summary>A listener in the scene that answers an event asset.</summary>
    private static GameEventListener Listen(Transform parent, string name, GameEvent gameEvent)
    {
        var listener = new GameObject(name, parent).AddComponent<GameEventListener>();
        // The event is assigned here, while the reaction is up to the caller, who adds handlers to
        // Response or StringResponse of the returned listener.
        listener.Event = gameEvent;
        return listener;
    }

    /// <summary>A list entry: a tinted bar (with an <see cref="ImageColorSetter"/>) and a label, as one button.</summary>
    private static Prefab EntryTemplate(string name, float width, float height) => new(name, root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(width, height);
        var background = root.AddComponent<Image>();
        background.color = AppLook.Card;
        var button = root.AddComponent<Button>();
        button.targetGraphic = background;
        var bar = UiFactory.CreateImage(root.transform, "Color", AppLook.Accent, new Vector2(10, height - 16));
        // Measured from the left edge, the bar covers 12 to 22 and the label starts at 36, ending
        // 14 short of the right edge. An entry 56 high gets a bar of 40, with 8 free above and
        // below.
        bar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(10, height - 16));
        bar.cornerRadius = 5;
        bar.raycastTarget = false;
        bar.gameObject.AddComponent<ImageColorSetter>();
        var label = AppLook.CreateLabel(root.transform, "Label", "", 22, AppLook.Ink, TextAnchor.MiddleLeft, new Vector2(width - 50, height));
        label.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(width - 50, height));
        // The lists stack their entries with a vertical layout group, which takes the row height
        // from this element.
        root.AddComponent<LayoutElement>().preferredHeight = height;
    });

    /// <summary>A vertical scroll list filling its parent below <paramref name="top"/>; returns its content.</summary>
    private static RectTransform ScrollList(Transform parent, string name, float top, float bottom = 0)
    {
        var scroll = UiFactory.CreateScrollView(parent, name);
        var rect = scroll.rectTransform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 1);
        rect.offsetMin = new Vector2(0, bottom);
        // The offset is measured upwards from the parent's top edge, so the positive distance is
        // negated: a top of 100 becomes -100.
        rect.offsetMax = new Vector2(0, -top);
        ((Image)scroll.GetComponent<Image>()!).color = new Color32(0, 0, 0, 0);
        var layout = scroll.content!.GetComponent<VerticalLayoutGroup>()!;
        layout.spacing = 6;
        layout.padding = new RectOffset(16, 16, 8, 8);
        // Callers climb from this content to the scroll view (two parents up) and to the box
        // around it (three up), so the nesting depth matters to them.
        return scroll.content!;
    }

    /// <summary>The cached file of a picture of a page; pictures by relative address have none.</summary>
    private string? CachedPicture(string source) =>
        Uri.IsWellFormedUriString(source, UriKind.Absolute) ? m_Screens!.contentCache.ToLocalFile(source) : null;
}
