/*
 * Enabling starts PlaceConfigs, which walks the configurations and starts Place for each, now or
 * when its lifecycle state arrives. Place records the placeable in m_Placeables and lets the
 * manager instantiate it. Disabling walks that same list to remove what was placed, so Awake has
 * to create the list first.
 */
using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Scenes;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.Utilities.SOArchitecture.Events;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>
/// Places a scene's authored placeables when it is enabled (at once, or a copy once the lifecycle
/// reaches a state) and removes what it placed when it is disabled.
/// </summary>
public class PlacementHelper : Behaviour
{
    public bool m_PlaceOnEnable = true;
    public bool m_DestroyOnDisable = true;
    public List<PlacementConfig> m_PlacementConfigs = new();
    public ARLifecycleManager? m_LifecycleManager;
    public ARPlaceablesManager? m_PlaceablesManager;
    public GameEvent? m_OnModelPlaced;
    private Scene? m_ActiveScene;
    private List<Placeable> m_Placeables = null!;

    public IEnumerator PlaceConfigs()
    {
        // Waits until the routine is next resumed, so nothing is placed during OnEnable itself.
        yield return null;
        foreach (var config in m_PlacementConfigs)
        {
            // Automatic placement uses the authored placeable itself. The lifecycle callback makes
            // its copy only when the state is reached, and that copy is what m_Placeables records.
            if (config.m_AutoPlace)
                StartCoroutine(Place(config.m_Placeable));
            else
                m_LifecycleManager?.AwaitLifecycleState(config.m_LifecycleTrigger,
                    () => StartCoroutine(Place(config.m_Placeable.Copy())), SubscriptionType.OneShot);
        }
    }

    public IEnumerator Place(Placeable p)
    {
        if (m_PlaceablesManager is null)
            yield break;
        // Recorded before instantiation, so OnDisable also covers a placeable whose routine has
        // not finished.
        m_Placeables.Add(p);
        if (p.m_PlacementStrategy == PlacementStrategy.ImageTarget)
        {
            // Started without waiting, so Place ends at once for an image target and the callback
            // does its work later.
            StartCoroutine(m_PlaceablesManager.InstantiatePlaceable(p, instance =>
            {
                // An instance under a parent stays where it is; only a root object is moved into
                // this helper's scene.
                if (instance.transform.parent is null)
                    Engine.SceneManager.MoveGameObjectToScene(instance, m_ActiveScene!);
                m_OnModelPlaced?.Raise();
            }));
            yield break;
        }
        yield return StartCoroutine(m_PlaceablesManager.InstantiatePlaceable(p, instance =>
        {
            if (instance.transform.parent is null && !ReferenceEquals(instance.scene, m_ActiveScene))
                Engine.SceneManager.MoveGameObjectToScene(instance, m_ActiveScene!);
            m_OnModelPlaced?.Raise();
        }));
    }

    protected override void Awake()
    {
        m_ActiveScene = gameObject.scene;
        // A manager that is already assigned is kept; the search only fills a gap.
        m_PlaceablesManager ??= FindObjectOfType<ARPlaceablesManager>();
        m_LifecycleManager ??= FindObjectOfType<ARLifecycleManager>();
        m_Placeables = new List<Placeable>();
    }

    protected override void OnEnable()
    {
        if (m_PlaceOnEnable)
            StartCoroutine(PlaceConfigs());
    }

    protected override void OnDisable()
    {
        if (!m_DestroyOnDisable || m_PlaceablesManager is null)
            return;
        foreach (var p in m_Placeables)
            m_PlaceablesManager.DestroyPlaceable(p);
    }
}
