using CityWalk.Engine;
using CityWalk.Engine.Preferences;

/// <summary>Shows its target (by default its first child) only while the test mode is on, checked each time it is enabled.</summary>
public class TestOnly : Behaviour
{
    public GameObject? target;
    public Preferences? preferences;

    protected override void OnEnable()
    {
        var shown = target ?? (transform.childCount > 0 ? transform.GetChild(0).gameObject : null);
        shown?.SetActive(DebugEnabler.IsEnabled(preferences));
    }
}
