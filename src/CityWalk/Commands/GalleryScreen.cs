/*
 * Builds a scrolling showcase of the UI toolkit and keeps its one moving 3D part turning. Build
 * makes the canvas, attaches the component and calls Compose, which lays out a fixed header and a
 * scroll view and then lets one method per section add a heading and a card to the scrolled
 * column. The icon set and the render texture are created while composing, belong to the screen
 * and are disposed in OnDestroy. Update turns the floor that the preview camera films, so the raw
 * image shows a live picture.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.Svg;

namespace CityWalk.Commands;

/// <summary>
/// The gallery's phone screen, built from the UI toolkit: every icon (tinted), the font at each
/// size, text in the app's languages, the widgets, and a camera rendering into a texture that a
/// raw image shows. It scrolls; the whole tree is ordinary UI, laid out like any screen.
/// </summary>
public sealed class GalleryScreen : Behaviour
{
    /// <summary>
    /// The font card's height is summed from these sizes, so a size can be added here without
    /// changing the layout code.
    /// </summary>
    public static readonly float[] FontSizes = [12f, 14f, 16f, 20f, 24f, 32f, 40f];

    public static readonly string[] Samples =
    [
        "Nederlands: Één café, geëerd; ruïne — „zo’n“ €12,50…",
        "Deutsch: Straße, Größe, Übermaß, „Grüße“ – ÄÖÜ ß",
        "Français : à la façade, côté « élève », Noël, ça !",
        "English: “Quotes”, ‘single’, en – dash, em — dash…",
    ];

    public static readonly Color32 Accent = new(0, 122, 204);
    private static readonly Color32 Ink = new(33, 37, 41);
    private static readonly Color32 Page = new(236, 239, 243);

    /// <summary>
    /// This field and the two below are null until Compose fills them, which is why Update and
    /// OnDestroy test for null.
    /// </summary>
    private IconSet? m_Icons;
    private RenderTexture? m_Preview;
    private Transform? m_Spinner;

    /// <summary>Builds the gallery on a new canvas of the engine's active scene.</summary>
    public static GalleryScreen Build(GameEngine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Gallery", referenceResolution: new Vector2(540, 960));
        // The component is attached before Compose runs because the sections reach the engine
        // through it.
        var screen = canvas.gameObject.AddComponent<GalleryScreen>();
        screen.Compose(canvas.transform);
        return screen;
    }

    protected override void Update()
    {
        // Scaled by the frame time so the speed does not depend on the frame rate: a frame of 0.02
        // s turns the floor by 1, and fifty of them by 50.
        m_Spinner?.Rotate(new Vector3(0, 50f * Time.deltaTime, 0));
    }

    protected override void OnDestroy()
    {
        m_Icons?.Dispose();
        m_Preview?.Dispose();
    }

    private void Compose(Transform root)
    {
        // Must come before the call to Icons, which reads the set without a null check.
        m_Icons = new IconSet(IconSet.DefaultDirectory);
        UiFactory.CreatePanel(root, "Page", Page);
        var header = UiFactory.CreateImage(root, "Header", Accent);
        // Both anchors lie on the top edge and span its width, so a sizeDelta of (0, 56) means the
        // full width and a height of 56; the pivot at the top makes the bar hang down from the
        // edge.
        header.rectTransform.anchorMin = new Vector2(0, 1);
        header.rectTransform.anchorMax = new Vector2(1, 1);
        header.rectTransform.pivot = new Vector2(0.5f, 1);
        header.rectTransform.sizeDelta = new Vector2(0, 56);
        header.rectTransform.anchoredPosition = Vector2.Zero;
        var title = UiFactory.CreateText(header.transform, "Title", "CityWalk gallery", 24, TextAnchor.MiddleLeft);
        title.color = Color32.White;
        title.rectTransform.Stretch(16);

        var scroll = UiFactory.CreateScrollView(root, "Scroll", vertical: true);
        scroll.GetComponent<Image>()!.color = Page;
        var rect = scroll.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.offsetMin = Vector2.Zero;
        // Leaves the top 56 free for the header; change it together with the header's height.
        rect.offsetMax = new Vector2(0, -56);
        var content = scroll.content!;
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        column.padding = new RectOffset { left = 12, right = 12, top = 12, bottom = 24 };
        column.spacing = 10;
        // The column sets the width of its children, so Heading and Card can pass a width of 0.
        column.childControlWidth = true;

        // The order of these calls is the order of the sections from top to bottom.
        Icons(content);
        FontSizesSection(content);
        SamplesSection(content);
        Widgets(content);
        AnimatorSection(content);
        Preview(content);
    }

    private static Text Heading(Transform parent, string text)
    {
        var heading = UiFactory.CreateText(parent, text, text, 13, TextAnchor.LowerLeft, new Vector2(0, 20));
        heading.color = new Color32(110, 117, 125);
        return heading;
    }

    /// <summary>
    /// Makes the white box a section is placed in. The caller works out the height, because the
    /// card does not measure what is put inside it.
    /// </summary>
    private static RectTransform Card(Transform parent, string name, float height)
    {
        var card = UiFactory.CreateImage(parent, name, Color32.White, new Vector2(0, height));
        card.cornerRadius = 10;
        // The background takes no pointer events, so a drag that starts on an empty part of a card
        // can reach the scroll view behind it.
        card.raycastTarget = false;
        // States the height to the column's layout as well as in the rect's own size.
        card.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        return card.rectTransform;
    }

    private void Icons(Transform content)
    {
        Heading(content, "Icons");
        var names = m_Icons!.Names;
        // Rounds up to whole rows of seven: 14 names give 20 / 7 = 2 rows, 15 give 21 / 7 = 3. The
        // 12 added to the card's height is the grid's padding, 6 above and 6 below, so 3 rows need
        // 222.
        var rows = (names.Count + 6) / 7;
        var card = Card(content, "IconCard", rows * 70 + 12);
        var grid = card.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(70, 70);
        grid.padding = new RectOffset { left = 10, top = 6, right = 10, bottom = 6 };
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Keep this equal to the 7 in the row count above. Seven cells of 70 plus 20 of padding
        // take 510, which fits the 516 left of the 540 reference width after the column's padding.
        grid.constraintCount = 7;
        for (var i = 0; i < names.Count; i++)
        {
            var cell = UiFactory.CreateRect(card, names[i], new Vector2(70, 70));
            // Since a row has an odd number of cells, alternating by index gives a checkerboard:
            // cell 0 is Ink, and cell 7, right below it, is Accent.
            var icon = UiFactory.CreateImage(cell, "Icon", i % 2 == 0 ? Ink : Accent, new Vector2(32, 32));
            // Asked for at 32, the size of the image that shows it.
            icon.sprite = m_Icons.Get(names[i], 32);
            icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(32, 32));
            var label = UiFactory.CreateText(cell, "Label", names[i], 10, TextAnchor.UpperCenter);
            label.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(70, 20));
        }
    }

    private void FontSizesSection(Transform content)
    {
        Heading(content, "Font sizes");
        var font = UiSystem.For(Engine).font;
        // The 16 is a margin of 8 above the first line, where y starts, and 8 below the last.
        var height = FontSizes.Sum(s => font.LineHeight(s)) + 16;
        var card = Card(content, "FontCard", height);
        var y = -8f;
        foreach (var size in FontSizes)
        {
            var line = UiFactory.CreateText(card, $"Size{size:0}", $"{size:0} px Éé ëï üö ß € “…”", size, TextAnchor.UpperLeft);
            // Each row has room for one line of text, so a sample that is too wide runs on instead
            // of wrapping into the next row.
            line.horizontalOverflow = HorizontalWrapMode.Overflow;
            line.rectTransform.anchorMin = new Vector2(0, 1);
            line.rectTransform.anchorMax = new Vector2(1, 1);
            line.rectTransform.pivot = new Vector2(0, 1);
            // With anchors at both sides, -24 means the card's width less 24; starting at x = 12,
            // that leaves 12 free on each side.
            line.rectTransform.sizeDelta = new Vector2(-24, font.LineHeight(size));
            line.rectTransform.anchoredPosition = new Vector2(12, y);
            // Y grows upwards, so each row moves the next one down by its own line height, the
            // same measure the card's height was summed from.
            y -= font.LineHeight(size);
        }
    }

    private void SamplesSection(Transform content)
    {
        Heading(content, "Languages");
        // A fixed height, not measured from Samples: after the margins of 10 it leaves 98 for the
        // text, so check it when a sample is added or made longer.
        var card = Card(content, "SampleCard", 118);
        var text = UiFactory.CreateText(card, "Samples", string.Join('\n', Samples), 15);
        text.rectTransform.Stretch(10);
    }

    /// <summary>
    /// Places the controls by hand, with offsets measured down from the card's top edge. Rows must
    /// not overlap: the input field starts at 120 and is 44 high, so it ends at 164, and the
    /// dropdown starts at 174 and ends at 218 of the card's 230.
    /// </summary>
    private static void Widgets(Transform content)
    {
        Heading(content, "Widgets");
        var card = Card(content, "WidgetCard", 230);
        var button = UiFactory.CreateButton(card, "Button", "Download route", new Vector2(220, 44), Accent);
        button.rectTransform.Place(new Vector2(0, 1), new Vector2(12, -12), new Vector2(220, 44));
        button.GetComponent<Image>()!.cornerRadius = 22;
        var label = button.GetComponentInChildren<Text>()!;
        label.fontSize = 16;
        label.color = Color32.White;

        var toggle = UiFactory.CreateToggle(card, "Toggle", "Mobile data", isOn: true, new Vector2(220, 40));
        toggle.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-12, -14), new Vector2(220, 40));
        foreach (var t in toggle.GetComponentsInChildren<Text>())
        {
            t.fontSize = 16;
        }

        var slider = UiFactory.CreateSlider(card, "Slider", 0, 100, 35, new Vector2(490, 30));
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(490, 30));

        var input = UiFactory.CreateInputField(card, "InputField", "E-mail address", size: new Vector2(490, 44));
        input.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(490, 44));
        input.GetComponent<Image>()!.color = new Color32(244, 246, 248);
        foreach (var t in input.GetComponentsInChildren<Text>())
        {
            t.fontSize = 16;
        }

        var dropdown = UiFactory.CreateDropdown(card, "Dropdown", ["Nederlands", "Deutsch", "Français", "English"], new Vector2(490, 44));
        dropdown.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -174), new Vector2(490, 44));
        // Inactive children are included so that texts hidden at this moment get the same size as
        // the visible ones.
        foreach (var t in dropdown.GetComponentsInChildren<Text>(includeInactive: true))
        {
            t.fontSize = 16;
        }
    }

    /// <summary>The transitions in the order the gallery's button plays them.</summary>
    public static readonly (string panel, string trigger)[] Transitions =
        [("SlidingPanel", "Show"), ("FadingPanel", "FadeOff"), ("SlidingPanel", "Hide"), ("FadingPanel", "FadeOn")];

    private static void AnimatorSection(Transform content)
    {
        Heading(content, "Animator");
        var card = Card(content, "AnimatorCard", 112);
        // Clips the sliding panel while it waits outside the card's left edge; without the mask it
        // could show beside the card.
        card.gameObject.AddComponent<RectMask2D>();

        var slide = UiFactory.CreateImage(card, "SlidingPanel", Accent, new Vector2(150, 40));
        slide.cornerRadius = 8;
        // Starts at the same position that the controller below is given as hidden, so the first
        // "Show" slides in without a jump.
        slide.rectTransform.Place(new Vector2(0, 1), new Vector2(-170, -12), new Vector2(150, 40));
        var slider = slide.gameObject.AddComponent<Animator>();
        slider.runtimeAnimatorController = AnimatorPresets.SlidePanel(shown: new Vector2(12, -12), hidden: new Vector2(-170, -12));

        var fade = UiFactory.CreateImage(card, "FadingPanel", new Color32(255, 152, 0), new Vector2(150, 40));
        fade.cornerRadius = 8;
        fade.rectTransform.Place(new Vector2(1, 1), new Vector2(-12, -12), new Vector2(150, 40));
        fade.gameObject.AddComponent<CanvasGroup>();
        var fader = fade.gameObject.AddComponent<Animator>();
        fader.runtimeAnimatorController = AnimatorPresets.Fade(startVisible: true);

        // The text is only a starting value; Show replaces it as soon as either animator enters a
        // state.
        var status = UiFactory.CreateText(card, "State", "Idle / Idle", 14, TextAnchor.MiddleRight);
        status.rectTransform.Place(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(240, 36));
        var button = UiFactory.CreateButton(card, "PlayTransition", "Play next transition", new Vector2(230, 40), new Color32(52, 58, 64));
        button.rectTransform.Place(new Vector2(0, 0), new Vector2(12, 10), new Vector2(230, 40));
        button.GetComponent<Image>()!.cornerRadius = 20;
        var label = button.GetComponentInChildren<Text>()!;
        label.fontSize = 15;
        label.color = Color32.White;

        // Captured by the click handler, so it keeps its value between clicks and belongs to this
        // one gallery.
        var next = 0;
        // Ignores the state name it is passed, because the line shows both animators and an event
        // reports only one.
        void Show(string _) => status.text = $"{slider.GetCurrentStateName()} / {fader.GetCurrentStateName()}";
        slider.onStateEntered.AddListener(Show);
        fader.onStateEntered.AddListener(Show);
        button.onClick.AddListener(() =>
        {
            // Only the sliding panel is matched by name; any other name in Transitions goes to the
            // fader, so a new entry must use one of the two panel names.
            var (panel, trigger) = Transitions[next];
            (panel == slide.name ? slider : fader).SetTrigger(trigger);
            // Wraps from the last entry to the first. The four steps show and hide one panel and
            // fade the other off and on, so a full round ends where it began.
            next = (next + 1) % Transitions.Length;
        });
    }

    private void Preview(Transform content)
    {
        Heading(content, "3D into a render texture");
        var card = Card(content, "PreviewCard", 150);
        // The same size as the raw image below, so the picture is not stretched.
        m_Preview = new RenderTexture(240, 130) { name = "gallery-preview" };
        var image = UiFactory.CreateRect(card, "Preview", new Vector2(240, 130)).gameObject.AddComponent<RawImage>();
        image.texture = m_Preview;
        image.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(240, 130));
        var caption = UiFactory.CreateText(card, "Caption", "A camera renders into a texture that a raw image shows — what scene transitions do.", 14);
        caption.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(250, 120));

        var stage = Engine.CreateGameObject("PreviewStage");
        // Stands well below the origin, apart from anything placed near it.
        stage.transform.position = new Vector3(0, -100, 0);
        var cameraObject = Engine.CreateGameObject("PreviewCamera", stage.transform);
        cameraObject.transform.localPosition = new Vector3(2.2f, 1.8f, -2.6f);
        // Needs the position set on the line above, since the direction is worked out from where
        // the camera stands.
        cameraObject.transform.LookAt(stage.transform.position);
        var camera = cameraObject.AddComponent<Camera>();
        camera.targetTexture = m_Preview;
        camera.backgroundColor = new Color32(30, 34, 40);
        var floor = Engine.CreateGameObject("Floor", stage.transform);
        var mesh = floor.AddComponent<MeshRenderer>();
        mesh.mesh = Mesh.Quad(2f);
        mesh.color = new Color32(76, 175, 80);
        var axes = floor.AddComponent<LineRenderer>();
        // The points are relative to the floor, so the axes turn with it.
        axes.useWorldSpace = false;
        // One unbroken line through five points: it returns to the origin between arms, so no
        // stroke joins the tip of one axis to the next.
        axes.SetPositions([new(1.2f, 0, 0), Vector3.Zero, new(0, 1.2f, 0), Vector3.Zero, new(0, 0, 1.2f)]);
        axes.color = new Color32(229, 57, 53);
        // The floor is turned and not the stage: the camera is a child of the stage and would turn
        // along with it, leaving the picture still.
        m_Spinner = floor.transform;
    }
}
