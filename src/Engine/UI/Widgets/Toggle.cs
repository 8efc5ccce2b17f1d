/*
 * Keeps an on/off flag whose changes pass through Set, which tells the group, then updates the
 * graphic, then calls listeners. Group membership follows the enabled state: OnEnable joins and
 * OnDisable leaves.
 */
using CityWalk.Engine.Events;

namespace CityWalk.Engine.UI;

/// <summary>An on/off switch: a tap flips <see cref="isOn"/> and shows or hides <see cref="graphic"/> (the check mark).</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;

    /// <summary>Shown while on.</summary>
    public Graphic? graphic { get; set; }

    public EngineEvent<bool> onValueChanged { get; } = new();

    /// <summary>Toggles of one group are exclusive: turning one on turns the others off.</summary>
    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group?.Unregister(this);
            m_Group = value;
            // An inactive toggle only remembers its group here; OnEnable registers it later.
            if (value is not null && isActiveAndEnabled)
            {
                value.Register(this);
                if (m_IsOn)
                    value.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        // Stops a tap from turning off a toggle in a group that forbids it. Assigning isOn from
        // code skips this check.
        if (m_IsOn && m_Group is { allowSwitchOff: false } && m_Group.IsMember(this))
            return;
        isOn = !m_IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        m_Group?.Unregister(this);
        base.OnDisable();
    }

    /// <summary>
    /// The notify flag covers this toggle's event only; toggles the group turns off still raise
    /// theirs.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
            return;
        // Set before the group is told, so during its callbacks this toggle already reads as on.
        m_IsOn = value;
        if (value && m_Group is not null && isActiveAndEnabled)
            m_Group.NotifyToggleOn(this);
        ShowGraphic();
        if (notify)
            onValueChanged.Invoke(value, Engine, "onValueChanged listener");
    }

    private void ShowGraphic()
    {
        if (graphic is { IsDestroyed: false })
            graphic.enabled = m_IsOn;
    }
}
