/*
 * Turns the engine's input events into edits of m_Text at m_Caret and shows the result on a label.
 * Focus arrives through OnSelect or ActivateInputField; while focused, Update feeds events to
 * Insert or OnKey, whose text changes go through Edit and SetText. Refresh pushes the visible
 * slice to the label and records its start in m_DrawStart, which the InputCaret child relies on
 * through displayCaretPosition. Lost selection, Escape, a single-line Enter, loss of
 * interactability and disabling all end in DeactivateInputField, which raises onEndEdit.
 */
using System.Numerics;
using CityWalk.Engine.Events;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;
using InputKey = CityWalk.Engine.Input.Key;

namespace CityWalk.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A tap focuses it (it becomes the selected element);
/// typed characters are read from the engine's input in order, with backspace, delete, the arrow
/// keys, home and end; enter ends a single-line edit. Password and PIN fields show bullets.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IPointerClickHandler
{
    public const char Bullet = '•';

    private string m_Text = "";
    /// <summary>
    /// Insertion index into m_Text, from 0 to its length; SetText clamps it again whenever the text
    /// changes.
    /// </summary>
    private int m_Caret;
    private double m_BlinkStart;
    private InputCaret? m_CaretGraphic;
    /// <summary>
    /// Index of the first character the label shows, kept between refreshes so that the view
    /// scrolls only when it has to.
    /// </summary>
    private int m_DrawStart;

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;

    public bool multiLine { get; set; }

    /// <summary>0 for no limit.</summary>
    public int characterLimit { get; set; }

    public char asteriskChar { get; set; } = Bullet;

    public Color32 caretColor { get; set; } = new(50, 50, 50);

    public float caretWidth { get; set; } = 2f;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public bool isFocused { get; private set; }

    public EngineEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (enter, focus lost).</summary>
    public EngineEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public int caretPosition
    {
        get => m_Caret;
        set => m_Caret = Math.Clamp(value, 0, m_Text.Length);
    }

    public bool isMasked => contentType is ContentType.Password or ContentType.Pin;

    /// <summary>What the label shows: the text, or as many bullets.</summary>
    public string displayText => isMasked ? new string(asteriskChar, m_Text.Length) : m_Text;

    /// <summary>
    /// Caret index within the shown slice: caret 8 with the slice starting at 3 gives 5.
    /// </summary>
    internal int displayCaretPosition => m_Caret - m_DrawStart;

    /// <summary>
    /// Each blink is lit for its first half. At 0.85 blinks per second a cycle lasts about 1.18 s,
    /// so the caret shows for about 0.59 s after m_BlinkStart; resetting that field therefore makes
    /// it visible at once.
    /// </summary>
    internal bool caretVisible => caretBlinkRate <= 0 || (Time.timeAsDouble - m_BlinkStart) * caretBlinkRate * 2 % 2 < 1;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field (the event system selects it when there is one).</summary>
    public void ActivateInputField()
    {
        var events = UiSystem.For(Engine).eventSystem;
        if (events is not null && !ReferenceEquals(events.currentSelectedGameObject, gameObject))
        {
            // Focus is left to OnSelect here, so selection and focus change together. Without an
            // event system, or when already selected, the field focuses directly.
            events.SetSelectedGameObject(gameObject);
            return;
        }
        Focus();
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        // Cleared before the selection is dropped, so a nested call through OnDeselect returns at
        // the check above and onEndEdit is raised once per edit.
        isFocused = false;
        var events = UiSystem.For(Engine).eventSystem;
        if (events is not null && ReferenceEquals(events.currentSelectedGameObject, gameObject))
            events.SetSelectedGameObject(null);
        onEndEdit.Invoke(m_Text, Engine, "onEndEdit listener");
    }

    public void OnSelect(PointerEventData eventData) => Focus();

    public void OnDeselect(PointerEventData eventData) => DeactivateInputField();

    /// <summary>
    /// Does not focus by itself; a click on an already focused field moves the caret to the end.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (isFocused)
            m_Caret = m_Text.Length;
    }

    protected override void Awake()
    {
        base.Awake();
        textComponent ??= GetComponentInChildren<Text>(includeInactive: true);
    }

    protected override void Start() => EnsureCaret();

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!isFocused)
        {
            // Refreshing while unfocused too lets the label follow changes to its width, font or
            // the content type.
            Refresh();
            return;
        }
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        foreach (var e in Input.events)
        {
            // An event can end the edit midway, for example Enter; the events after it in the same
            // frame must not reach the text.
            if (!isFocused)
                break;
            if (e.kind == InputEventKind.Character)
                Insert(e.character);
            else if (e.kind == InputEventKind.KeyDown)
                OnKey(e.key);
        }
        Refresh();
    }

    /// <summary>
    /// Does nothing while the field is not interactable; otherwise editing starts with the caret
    /// after the last character.
    /// </summary>
    private void Focus()
    {
        if (!IsInteractable())
            return;
        EnsureCaret();
        isFocused = true;
        m_Caret = m_Text.Length;
        m_BlinkStart = Time.timeAsDouble;
    }

    private void OnKey(InputKey key)
    {
        switch (key)
        {
            case InputKey.Backspace when m_Caret > 0:
                // Moves the caret first, so it indexes the character to delete: "abc" with caret 2
                // removes index 1, leaving "ac" and caret 1.
                m_Caret--;
                Edit(m_Text.Remove(m_Caret, 1));
                break;
            case InputKey.Delete when m_Caret < m_Text.Length:
                Edit(m_Text.Remove(m_Caret, 1));
                break;
            case InputKey.Left:
                // Goes through the property, whose clamp stops the caret at either end of the
                // text.
                caretPosition = m_Caret - 1;
                break;
            case InputKey.Right:
                caretPosition = m_Caret + 1;
                break;
            case InputKey.Home:
                m_Caret = 0;
                break;
            case InputKey.End:
                m_Caret = m_Text.Length;
                break;
            // Must precede the plain Enter case, which ends the edit.
            case InputKey.Enter when multiLine:
                Insert('\n');
                break;
            case InputKey.Enter:
            case InputKey.Escape:
                // Escape keeps the typed text, just as Enter does; nothing is rolled back.
                DeactivateInputField();
                break;
        }
        m_BlinkStart = Time.timeAsDouble;
    }

    private void Insert(char c)
    {
        // A line break passes only in multi-line fields; other control characters are dropped.
        if (c == '\n' ? !multiLine : char.IsControl(c))
            return;
        if (characterLimit > 0 && m_Text.Length >= characterLimit)
            return;
        if (!Accepts(c, m_Text, m_Caret))
            return;
        var next = m_Text.Insert(m_Caret, c.ToString());
        // Advanced before Edit so that onValueChanged listeners see the caret behind the new
        // character. SetText clamps against the longer text, so the extra step survives at the
        // end.
        m_Caret++;
        Edit(next);
    }

    private void Edit(string next)
    {
        m_BlinkStart = Time.timeAsDouble;
        SetText(next, notify: true);
    }

    /// <summary>
    /// Judges one typed character against the text and caret. An integer takes a minus only at
    /// index 0 and only once; a decimal takes a single separator, so "1.5" refuses both a second
    /// point and a comma. Text assigned from code does not pass through here.
    /// </summary>
    private bool Accepts(char c, string current, int at) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !current.Contains('-'))
            || ((c == '.' || c == ',') && !current.Contains('.') && !current.Contains(',')),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        ContentType.Pin => char.IsAsciiDigit(c),
        ContentType.Name => char.IsLetter(c) || c is ' ' or '\'' or '-',
        ContentType.EmailAddress => char.IsLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~@.".Contains(c),
        _ => true,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..characterLimit];
        if (!multiLine)
            value = value.Replace("\r", "").Replace("\n", "");
        // Compared after trimming, so an assignment that comes out the same raises no event.
        if (value == m_Text)
            return;
        m_Text = value;
        m_Caret = Math.Clamp(m_Caret, 0, m_Text.Length);
        Refresh();
        if (notify)
            onValueChanged.Invoke(m_Text, Engine, "onValueChanged listener");
    }

    private void Refresh()
    {
        if (textComponent is { IsDestroyed: false } label)
            label.text = VisiblePart(label);
        if (placeholder is { IsDestroyed: false })
            placeholder.enabled = m_Text.Length == 0;
    }

    /// <summary>
    /// A single line wider than the label shows the stretch around the caret, moving only when
    /// the caret would leave it; multi-line text wraps instead.
    /// </summary>
    private string VisiblePart(Text label)
    {
        // Masking keeps one bullet per character, so m_Caret indexes this string as well as
        // m_Text.
        var full = displayText;
        // A hair of slack so a line that fits exactly is not scrolled by rounding.
        var width = label.rectTransform.rect.width + 0.01f;
        var font = label.font;
        var size = label.fontSize;
        if (multiLine || width <= 0.01f || font.MeasureWidth(full, size) <= width)
        {
            m_DrawStart = 0;
            return full;
        }
        // The text may have become shorter since the last refresh.
        m_DrawStart = Math.Clamp(m_DrawStart, 0, full.Length);
        if (m_Caret < m_DrawStart)
            m_DrawStart = m_Caret;
        // Scrolls right until the caret fits. With characters 10 wide, a label 50 wide and the
        // caret at 8 of 8, the start moves from 0 to 3 and the last five characters show.
        while (m_DrawStart < m_Caret && font.MeasureWidth(full.AsSpan(m_DrawStart, m_Caret - m_DrawStart), size) > width)
            m_DrawStart++;
        // Use the room left after a deletion near the end before scrolling further.
        while (m_DrawStart > 0 && font.MeasureWidth(full.AsSpan(m_DrawStart - 1), size) <= width)
            m_DrawStart--;
        // Extends the slice from the caret to the right for as long as it still fits.
        var end = m_Caret;
        while (end < full.Length && font.MeasureWidth(full.AsSpan(m_DrawStart, end + 1 - m_DrawStart), size) <= width)
            end++;
        return full[m_DrawStart..end];
    }

    /// <summary>
    /// Can be called repeatedly: it creates a caret only when there is a live label and no live
    /// caret, so Focus can make up for a label assigned after Start.
    /// </summary>
    private void EnsureCaret()
    {
        if (m_CaretGraphic is { IsDestroyed: false } || textComponent is not { IsDestroyed: false } label)
            return;
        var caret = new GameObject("Caret", label.transform).AddComponent<InputCaret>();
        // The anchors span the label with no extra size, so the caret's rectangle equals the
        // label's.
        caret.rectTransform.anchorMin = Vector2.Zero;
        caret.rectTransform.anchorMax = Vector2.One;
        caret.rectTransform.sizeDelta = Vector2.Zero;
        // Keeps the caret from taking hits meant for the field.
        caret.raycastTarget = false;
        caret.field = this;
        m_CaretGraphic = caret;
    }
}
