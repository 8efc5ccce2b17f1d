/*
 * Start looks up both managers, then runs PlaceAll directly or from a one-shot lifecycle callback.
 * PlaceAll passes each placeable to the placeables manager and raises m_OnModelPlaced from the
 * manager's callback. On destruction, live instances are destroyed and the placeables' placed
 * state is reset.
 */
using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Scenes;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.Utilities.SOArchitecture.Events;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>A debug placer: places its placeables once, one after another, at once or when the lifecycle reaches a state; removes them when destroyed.</summary>
public class PlaceableDebugger : Behaviour
{
    public ARLifecycleManager? m_LifecycleManager;
    public ARPlaceablesManager? m_PlaceablesManager;
    public ARLifecycleState m_LifecycleTrigger;
    public Placeable[] m_Placeables = [];
    public GameEvent? m_OnModelPlaced;
    public bool m_AutoPlace;
    public bool m_Initialised;
    private Scene? m_ActiveScene;

    protected override void Start()
    {
        m_ActiveScene = gameObject.scene;
        m_PlaceablesManager = Engine.FindWithTag("PlaceablesManager")?.GetComponent<ARPlaceablesManager>();
        m_LifecycleManager = FindObjectOfType<ARLifecycleManager>();
        if (m_AutoPlace)
            StartCoroutine(PlaceAll());
        else
            m_LifecycleManager?.AwaitLifecycleState(m_LifecycleTrigger, () => StartCoroutine(PlaceAll()), SubscriptionType.OneShot);
    }

    protected override void OnDestroy()
    {
        foreach (var p in m_Placeables)
        {
            if (p.m_Instance)
                Destroy(p.m_Instance!);
            // Runs even when there is no live instance, so the placeable never stays marked as
            // placed.
            p.SetNotPlaced();
        }
    }

    private IEnumerator PlaceAll()
    {
        // A second run ends here. Without a manager the flag stays false, so a later run can still
        // place.
        if (m_Initialised || m_PlaceablesManager is null)
            yield break;
        m_Initialised = true;
        foreach (var p in m_Placeables)
        {
            var routine = m_PlaceablesManager.InstantiatePlaceable(p, _ => m_OnModelPlaced?.Raise());
            // An image target's routine runs beside the loop and does not hold back the next
            // placeable; other strategies are waited for in array order.
            if (p.m_PlacementStrategy == PlacementStrategy.ImageTarget)
                StartCoroutine(routine);
            else
                yield return StartCoroutine(routine);
        }
    }
}
