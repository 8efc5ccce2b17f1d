/*
 * Assembles composite controls as small trees of named elements. Each method builds a root and its
 * children with CreateRect, CreateImage and CreateText, sets anchors and insets, then adds the
 * control component to the root and points it at the children. That order matters, since the
 * references need the children to exist first. Starting values go in after the references, and the
 * control component is returned as the caller's handle to the tree.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

public static partial class UiFactory
{
    /// <summary>A toggle with a box "Background", a check mark "Checkmark" inside it and a label "Label".</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, bool isOn = false, Vector2? size = null)
    {
        var root = CreateRect(parent, name, size ?? new Vector2(400, 80));
        // An invisible hit area, so a tap on the label toggles too.
        root.gameObject.AddComponent<Image>().color = Color32.Clear;
        var box = CreateImage(root, "Background", new Color32(230, 230, 230), new Vector2(60, 60));
        // Anchor and pivot both sit at the middle of the left edge, so the box spans 10 to 70
        // across the root and stays centred in its height.
        box.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, 60));
        var check = CreateImage(box.transform, "Checkmark", new Color32(40, 120, 220));
        // An inset of 10 on each side leaves a 40 by 40 mark in the 60 by 60 box.
        check.rectTransform.Stretch(10);
        check.raycastTarget = false;
        var text = CreateText(root, "Label", label, 32, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        // Moves only the left edge, leaving a gap of 20 after the box, which ends at 70. It must
        // follow Stretch, which would overwrite it.
        text.rectTransform.offsetMin = new Vector2(90, 0);
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // The mark's visibility is set here as well, so it agrees with the starting state from the
        // outset.
        check.enabled = isOn;
        return toggle;
    }

    /// <summary>A horizontal slider: "Background" track, "Fill" bar and "Handle".</summary>
    public static Slider CreateSlider(Transform parent, string name, float min = 0, float max = 1, float value = 0, Vector2? size = null)
    {
        var box = size ?? new Vector2(600, 60);
        var root = CreateRect(parent, name, box);
        // The track is the middle third of the height at any size; the handle stands out on a white page.
        var inset = -box.Y * 2f / 3f;
        var track = CreateImage(root, "Background", new Color32(210, 210, 210));
        track.rectTransform.Stretch();
        track.rectTransform.sizeDelta = new Vector2(0, inset);
        var fill = CreateImage(root, "Fill", new Color32(40, 120, 220));
        fill.rectTransform.Stretch();
        // The same inset as the track, so the bar covers the track exactly in height.
        fill.rectTransform.sizeDelta = new Vector2(0, inset);
        fill.raycastTarget = false;
        var handle = CreateImage(root, "Handle", new Color32(20, 80, 170), new Vector2(box.Y * 5f / 6f, 0));
        // Half the handle's width, which makes its ends round: for a height of 60 the handle is 50
        // wide with a radius of 25.
        handle.cornerRadius = box.Y * 5f / 12f;
        handle.rectTransform.sizeDelta = new Vector2(box.Y * 5f / 6f, 0);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The range goes in before the value, so that a start value such as 50 in 0 to 100 meets
        // these bounds and not the defaults.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>An input field with a background, a "Placeholder" label and a "Text" label.</summary>
    public static InputField CreateInputField(Transform parent, string name, string placeholder = "", ContentType contentType = ContentType.Standard, Vector2? size = null)
    {
        var background = CreateImage(parent, name, Color32.White, size ?? new Vector2(600, 90));
        var hint = CreateText(background.transform, "Placeholder", placeholder, 32, TextAnchor.MiddleLeft);
        hint.color = new Color32(150, 150, 150);
        // Overflow turns wrapping off, so a long hint runs on past the edge instead of breaking,
        // and the mask added below cuts it there.
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        hint.rectTransform.Stretch(16);
        var text = CreateText(background.transform, "Text", "", 32, TextAnchor.MiddleLeft);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The same inset as the hint, so typed text begins where the hint did; the default 600 by
        // 90 field leaves 568 by 58.
        text.rectTransform.Stretch(16);
        // The mask sits on the background's own object. The layout pass applies a mask to children
        // only, so the labels are clipped while the background draws in full.
        background.gameObject.AddComponent<RectMask2D>();
        var field = background.gameObject.AddComponent<InputField>();
        field.targetGraphic = background;
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = contentType;
        return field;
    }

    /// <summary>A dropdown with a "Label" caption showing the chosen option.</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Vector2? size = null)
    {
        var background = CreateImage(parent, name, new Color32(240, 240, 240), size ?? new Vector2(500, 80));
        var caption = CreateText(background.transform, "Label", "", 32, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch(16);
        var dropdown = background.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = background;
        // Assigned before the options are added, so the caption is already in place when they
        // arrive.
        dropdown.captionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A scroll view: the root carries the <see cref="ScrollRect"/>, its "Viewport" clips, and the
    /// "Content" column under it grows with its children (a vertical layout with a size fitter).
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2? size = null, bool vertical = true)
    {
        var root = CreateImage(parent, name, new Color32(250, 250, 250), size ?? new Vector2(600, 800));
        var viewport = CreateRect(root.transform, "Viewport").Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateRect(viewport, "Content");
        // Pins the content to the viewport's top edge at full width. With the pivot on that edge,
        // height added by the fitter extends downwards and the top stays put.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        HorizontalOrVerticalLayoutGroup layout = vertical
            ? content.gameObject.AddComponent<VerticalLayoutGroup>()
            : content.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The flags swap with the direction: the group controls child size along the scroll axis
        // and expands children across it.
        layout.childControlHeight = vertical;
        layout.childControlWidth = !vertical;
        layout.childForceExpandWidth = vertical;
        layout.childForceExpandHeight = !vertical;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            // Replaces the top-edge anchors set above with the left edge at full height, so the
            // content grows to the right. The zero position and size delta still hold.
            content.anchorMin = Vector2.Zero;
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        return scroll;
    }

    /// <summary>A snapping page view: "Viewport" with "Content" for the pages, and "Pagination" dots along the bottom.</summary>
    public static SnappingPageView CreatePageView(Transform parent, string name, Vector2? size = null)
    {
        var root = CreateImage(parent, name, new Color32(250, 250, 250), size ?? new Vector2(1000, 1400));
        var viewport = CreateRect(root.transform, "Viewport").Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        // Gets no layout group or fitter here, unlike the scroll view's content, and starts at
        // CreateRect's default of 100 by 100.
        var content = CreateRect(viewport, "Content");
        // A child of the root and not of the viewport, so the dots are neither clipped by the mask
        // nor moved with the content. Being created after the viewport, they are also visited and
        // drawn after it.
        var dots = CreateRect(root.transform, "Pagination");
        dots.anchorMin = Vector2.Zero;
        dots.anchorMax = new Vector2(1, 0);
        dots.pivot = new Vector2(0.5f, 0);
        // With the pivot on the bottom edge, the strip covers heights 20 to 60 above the root's
        // bottom.
        dots.anchoredPosition = new Vector2(0, 20);
        dots.sizeDelta = new Vector2(0, 40);
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        // Added once the scroll component on the same object has its viewport and content.
        var pages = root.gameObject.AddComponent<SnappingPageView>();
        pages.pagination = dots;
        return pages;
    }
}
