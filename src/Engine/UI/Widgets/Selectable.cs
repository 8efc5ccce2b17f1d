namespace CityWalk.Engine.UI;

/// <summary>
/// Base of the interactive widgets: an interactable flag (also switched off by canvas groups above),
/// and a colour tint on <see cref="targetGraphic"/> for the normal, highlighted, pressed and
/// disabled looks. A non-interactable selectable still takes the events that land on it, so they
/// do not fall through to what lies behind; it just does nothing with them.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    internal bool m_GroupsAllowInteraction = true;
    private bool m_Pressed;
    private bool m_Hovered;

    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; by default the first graphic on this object.</summary>
    public Graphic? targetGraphic { get; set; }

    public ColorBlock colors { get; set; } = ColorBlock.Default;

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : m_Pressed ? SelectionState.Pressed
        : m_Hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself, enabled, and not locked by a canvas group above.</summary>
    public bool IsInteractable() => interactable && m_GroupsAllowInteraction && isActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
            m_Pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // The pointer is a finger: once lifted it is over nothing, so a tapped button goes back to
        // normal instead of keeping a highlight until the mouse happens to move off it.
        m_Pressed = false;
        m_Hovered = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_Hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_Hovered = false;
        ApplyTint();
    }

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        m_Pressed = false;
        m_Hovered = false;
        if (targetGraphic is { IsDestroyed: false })
            targetGraphic.tint = colors.normalColor;
    }

    protected override void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (targetGraphic is { IsDestroyed: false })
            targetGraphic.tint = colors.For(currentSelectionState);
    }
}
