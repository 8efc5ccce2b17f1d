/*
 * Keeps one debug panel per placeable in step with the manager's added and removed events, and
 * rewrites a status text each frame. Awake subscribes and OnDestroy unsubscribes, so the panels
 * follow the manager while this component lives. The dictionary from placeable to panel object is
 * what lets a removal find the panel to destroy.
 */
using CityWalk.Engine;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.DebugPlane;

/// <summary>
/// The debug overlay: the session origin, lifecycle state and not-tracking reason, and one panel per
/// placeable. Shown in the editor when asked, or when the app's debug mode is on ("APP_DEBUG" = 1);
/// its panels are kept up to date either way.
/// </summary>
public class PlaceableDebugCanvas : Behaviour
{
    public const string debugTag = "APP_DEBUG";

    public AbstractPlaceablesManager? m_PlaceablesManager;
    public GameObject? m_SessionOrigin;
    public ARLifecycleManager? m_LifecycleManager;
    public Text? m_TextView;
    public Transform? m_Transform;
    public Prefab? m_PanelTemplate;
    public bool m_EnableInEditor;
    public Preferences? preferences;
    public readonly Dictionary<Placeable, GameObject> m_Placeables = new();

    protected override void Awake()
    {
        // Without preferences the lookup yields null, and null == 1 is false, so just the editor
        // switch can then show the overlay. The first child is toggled rather than this object,
        // which leaves Update and the event handlers running.
        var show = (m_EnableInEditor && RuntimeContext.For(Engine).isEditor) || preferences?.GetInt(debugTag) == 1;
        if (transform.childCount > 0)
            transform.GetChild(0).gameObject.SetActive(show);
        if (m_PlaceablesManager is null)
            return;
        m_PlaceablesManager.OnPlaceableAdded.AddListener(OnAdded);
        m_PlaceablesManager.OnPlaceableRemoved.AddListener(OnRemoved);
    }

    protected override void OnDestroy()
    {
        m_PlaceablesManager?.OnPlaceableAdded.RemoveListener(OnAdded);
        m_PlaceablesManager?.OnPlaceableRemoved.RemoveListener(OnRemoved);
    }

    protected override void Update()
    {
        if (m_TextView is null)
            return;
        m_TextView.text = "Origin pos: " + m_SessionOrigin?.transform.position + "\n"
            + "Lifecycle state: " + m_LifecycleManager?.State + "\n"
            + "Not tracking reason: " + m_LifecycleManager?.NotTrackingReason + "\n";
    }

    private void OnAdded(Placeable p)
    {
        // Without a template nothing is recorded, so a later removal finds no entry and returns.
        // The key test keeps Add from throwing if the same placeable is announced twice.
        if (m_Placeables.ContainsKey(p) || m_PanelTemplate is null)
            return;
        Debug.Log("Adding placeable " + p);
        var panelObject = Instantiate(m_PanelTemplate, m_Transform ?? transform);
        if (panelObject.GetComponent<PlaceableDebugPanel>() is { } panel)
        {
            // The panel's Start reads p to preselect a strategy, so p has to be set before that
            // runs.
            panel.p = p;
            panel.m_Manager = m_PlaceablesManager;
            panel.m_SessionOrigin = m_SessionOrigin;
        }
        m_Placeables.Add(p, panelObject);
    }

    private void OnRemoved(Placeable p)
    {
        if (!m_Placeables.Remove(p, out var panel))
            return;
        Destroy(panel);
    }
}
