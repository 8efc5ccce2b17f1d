using CityWalk.Engine;
using Generics.Events;

/// <summary>
/// Watches the object that holds the overlay panels and broadcasts whether any of them is shown,
/// once per change. The in-app web view hides itself while an overlay is up, because it is drawn
/// above all engine UI and would cover the dialogs.
/// </summary>
public class BlockingOverlayController : Behaviour
{
    private static readonly EngineLocal<BoolResponseEvent> s_OnShowOverlay = new(static () => new BoolResponseEvent());

    /// <summary>The last state broadcast.</summary>
    public bool m_Blocking;

    /// <summary>Raised with true when the first panel shows and with false when the last one hides.</summary>
    public static BoolResponseEvent m_OnShowOverlay => s_OnShowOverlay.Value;

    protected override void Awake() => s_OnShowOverlay[Engine] = new BoolResponseEvent();

    protected override void Update()
    {
        var shown = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).gameObject.activeSelf)
            {
                shown++;
            }
        }
        var blocking = shown > 0;
        if (blocking != m_Blocking)
        {
            m_Blocking = blocking;
            m_OnShowOverlay.Invoke(blocking);
        }
    }
}
