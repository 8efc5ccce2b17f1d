/*
 * Keeps a chosen index into a list of options and builds the pop-up list from scratch each time it
 * opens. A click runs Show, which puts a blocker and one button per option under the root canvas;
 * a tap on either goes through Hide, and an option then assigns value. Value changes pass through
 * Set, which clamps, updates the caption and optionally notifies, while ClearOptions resets the
 * index directly.
 */
using System.Numerics;
using CityWalk.Engine.Events;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// A closed field showing the chosen option; a tap opens a list over everything in its canvas
/// (named "Dropdown List", with items "Item {index}: {text}") behind which a full-screen blocker
/// closes it again. Picking an item sets <see cref="value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const string ListName = "Dropdown List";

    private int m_Value;
    private GameObject? m_List;

    /// <summary>
    /// Editing this list directly leaves the caption as it was until RefreshShownValue runs.
    /// </summary>
    public List<OptionData> options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    /// <summary>Height of one list item in canvas units.</summary>
    public float itemHeight { get; set; } = 80f;

    public float itemFontSize { get; set; } = 32f;

    public Color32 listColor { get; set; } = Color32.White;

    public Color32 selectedItemColor { get; set; } = new(220, 230, 250);

    public EngineEvent<int> onValueChanged { get; } = new();

    public bool isExpanded => m_List is { IsDestroyed: false, activeSelf: true };

    public int value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index to 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        m_Value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText is { IsDestroyed: false })
            captionText.text = m_Value >= 0 && m_Value < options.Count ? options[m_Value].text : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (isExpanded || options.Count == 0)
            return;
        var root = RootCanvas();
        if (root is null)
            return;
        var ui = UiSystem.For(Engine);
        // Brings the layout up to date before screenRect and scaleFactor are read for placing the
        // list.
        ui.UpdateLayout();
        var list = new GameObject(ListName, root.transform);
        var listRect = list.AddComponent<RectTransform>().Stretch();
        // Created before the items panel, so it is the earlier sibling and lies behind the items.
        var blocker = UiFactory.CreatePanel(list.transform, "Blocker", Color32.Clear);
        blocker.gameObject.AddComponent<Button>().onClick.AddListener(Hide);

        var r = screenRect;
        var scale = root.scaleFactor;
        var height = itemHeight * options.Count;
        // Open upwards when the list does not fit below the field and there is more room above.
        var below = (ui.screenSize.Y - r.yMax) / scale;
        // Screen y grows downwards, so r.y is the space above the field. With screen height 1920,
        // scale 2, a field from 1500 to 1600 and six 80-unit items, the list needs 480, has 160
        // below and 750 above, and so opens upwards.
        var above = r.y / scale;
        var upwards = height > below && above > below;
        var panel = UiFactory.CreateImage(list.transform, "Items", listColor);
        panel.rectTransform.anchorMin = panel.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        // Opening upwards pins the panel's bottom edge to the field's top; otherwise its top edge
        // hangs from the field's bottom.
        panel.rectTransform.pivot = new Vector2(0, upwards ? 0 : 1);
        panel.rectTransform.anchoredPosition = root.ScreenToCanvasPoint(new Vector2(r.x, upwards ? r.y : r.yMax));
        panel.rectTransform.sizeDelta = new Vector2(r.width / scale, height);
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandWidth = true;
        for (var i = 0; i < options.Count; i++)
        {
            // The lambda needs its own copy: it would otherwise share i, which equals
            // options.Count once the loop ends.
            var index = i;
            var item = UiFactory.CreateButton(panel.transform, $"Item {i}: {options[i].text}", options[i].text, new Vector2(100, itemHeight),
                i == m_Value ? selectedItemColor : listColor);
            var element = item.gameObject.AddComponent<LayoutElement>();
            element.preferredHeight = itemHeight;
            var label = item.GetComponentInChildren<Text>()!;
            label.fontSize = itemFontSize;
            label.alignment = TextAnchor.MiddleLeft;
            label.rectTransform.Stretch();
            label.rectTransform.offsetMin = new Vector2(24, 0);
            item.onClick.AddListener(() =>
            {
                // Closing first means onValueChanged listeners run with the list already gone.
                Hide();
                value = index;
            });
        }
        listRect.SetAsLastSibling();
        m_List = list;
    }

    public void Hide()
    {
        if (m_List is { IsDestroyed: false } list)
        {
            // Deactivating hides the list at once, whenever the destruction itself completes.
            list.SetActive(false);
            Destroy(list);
        }
        m_List = null;
    }

    protected override void Start() => RefreshShownValue();

    /// <summary>
    /// The list hangs under the root canvas, not under this element, so it must be closed
    /// explicitly.
    /// </summary>
    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>
    /// Starts at this object and climbs past nested canvases until it meets a root one.
    /// </summary>
    private Canvas? RootCanvas()
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true } c)
                return c;
        return null;
    }

    private void Set(int input, bool notify)
    {
        // With three options, an input of 7 becomes 2 and -1 becomes 0.
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (v == m_Value)
        {
            // The index is unchanged but the option's text may not be, so the caption is still
            // rewritten; no event is raised.
            RefreshShownValue();
            return;
        }
        m_Value = v;
        RefreshShownValue();
        if (notify)
            onValueChanged.Invoke(v, Engine, "onValueChanged listener");
    }
}
