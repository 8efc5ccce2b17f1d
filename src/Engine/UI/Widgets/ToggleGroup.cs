/*
 * Holds the registered toggles and, when one reports that it went on, turns the others off through
 * isOn, so their listeners run.
 */
namespace CityWalk.Engine.UI;

/// <summary>Makes its toggles exclusive; with <see cref="allowSwitchOff"/> false one of them stays on.</summary>
public sealed class ToggleGroup : UiBehaviour
{
    private readonly List<Toggle> m_Toggles = new();

    /// <summary>
    /// Read when a toggle is tapped; false makes a tap on the one that is on do nothing.
    /// </summary>
    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> toggles => m_Toggles;

    public Toggle? ActiveToggle() => m_Toggles.FirstOrDefault(t => t.isOn);

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.isOn);

    public void SetAllTogglesOff()
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        // Loops over a copy because a listener may enable or disable toggles, which changes
        // m_Toggles.
        foreach (var toggle in m_Toggles.ToArray())
            toggle.isOn = false;
        allowSwitchOff = keep;
    }

    internal bool IsMember(Toggle toggle) => m_Toggles.Contains(toggle);

    internal void Register(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle))
            m_Toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>
    /// Cannot recurse through the toggles it switches off, since Toggle.Set calls back here only
    /// when turning on.
    /// </summary>
    internal void NotifyToggleOn(Toggle on)
    {
        foreach (var toggle in m_Toggles.ToArray())
            if (!ReferenceEquals(toggle, on))
                toggle.isOn = false;
    }
}
