/*
 * Shows one placeable as text rebuilt every frame, and offers two button handlers that act on it
 * through the manager. The owner sets p before Start, which fills the dropdown from
 * m_IndexedPlacementStrategies and preselects the placeable's strategy. Dropdown and list share
 * one order, so duplicating can turn the selected index straight back into a strategy. Both
 * buttons do nothing unless the placeable is placed and the manager implements IPlaceablesManager.
 */
using System.Text;
using CityWalk.Engine;
using CityWalk.Engine.UI;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;

namespace Quillon.PlaceablesToolkit.DebugPlane;

/// <summary>One placeable's state on the debug overlay, with buttons to destroy it or place a copy by another strategy.</summary>
public class PlaceableDebugPanel : Behaviour
{
    public AbstractPlaceablesManager? m_Manager;
    public Placeable? p;
    public Text? m_TextView;
    public GameObject? m_SessionOrigin;
    public Dropdown? m_DropDown;
    public readonly List<PlacementStrategy> m_IndexedPlacementStrategies = [PlacementStrategy.CenterScreen, PlacementStrategy.TapOnPlane];

    public void OnDestroyPlaceable()
    {
        if (p is { } placeable && placeable.IsPlaced() && m_Manager is IPlaceablesManager manager)
            manager.DestroyPlaceable(placeable);
    }

    public void OnDuplicatePlaceable()
    {
        if (p is not { } placeable || !placeable.IsPlaced() || m_Manager is not IPlaceablesManager manager)
            return;
        var copy = placeable.Copy();
        // With no dropdown the index is 0, which gives CenterScreen. The clamp keeps the index
        // inside the list: with two entries, 5 becomes 1 (TapOnPlane) and -1 becomes 0.
        copy.m_PlacementStrategy = m_IndexedPlacementStrategies[Math.Clamp(m_DropDown?.value ?? 0, 0, m_IndexedPlacementStrategies.Count - 1)];
        // A tap-on-plane copy keeps the silhouette type it was cloned with.
        if (copy.m_PlacementStrategy == PlacementStrategy.CenterScreen)
            copy.m_SilhouetteType = SilhouetteType.Shade;
        // The routine is hosted by the manager and not by this panel, which the canvas destroys
        // once its placeable is removed.
        m_Manager.StartCoroutine(manager.InstantiatePlaceable(copy, null));
    }

    protected override void Start()
    {
        if (m_DropDown is null)
            return;
        m_DropDown.options.Clear();
        foreach (var strategy in m_IndexedPlacementStrategies)
            m_DropDown.options.Add(new OptionData(strategy.ToString()));
        // IndexOf gives -1 for a strategy that is not offered, such as ImageTarget, and Max turns
        // that into entry 0.
        m_DropDown.value = Math.Max(0, m_IndexedPlacementStrategies.IndexOf(p?.m_PlacementStrategy ?? PlacementStrategy.CenterScreen));
    }

    protected override void Update()
    {
        if (m_TextView is null || p is null)
            return;
        var text = new StringBuilder();
        text.Append("<b>").Append(p.m_Template?.name).Append("</b>").Append('\n');
        text.Append(p.IsPlaced() ? "Placed: true" : "Placed: false").Append('\n');
        var instance = p.GetInstance();
        // The placed flag and the instance can disagree, since SetNotPlaced keeps the last
        // instance, so both are tested before the listener is looked up.
        if (p.IsPlaced() && instance && instance!.GetComponentInChildren<AbstractGestureListener>() is { } listener)
        {
            text.Append("Pos: ").Append(listener.positionTransform?.position).Append('\n');
            text.Append("Rot: ").Append(listener.rotationTransform?.rotation).Append('\n');
            if (listener.positionTransform is { } moved && m_SessionOrigin is not null)
                text.Append("Dist: ").Append(System.Numerics.Vector3.Distance(moved.position, m_SessionOrigin.transform.position)).Append('\n');
            if (listener is ARGestureListener ar)
            {
                text.Append(ar.IsAnchored() ? "Anchored: true" : "Anchored: false").Append('\n');
                text.Append("State: ").Append(ar.LastKnownTrackingState).Append('\n');
                if (ar.IsAnchored())
                {
                    text.Append("Strategy: ").Append(ar.AnchorStrategy).Append('\n');
                    text.Append("State: ").Append(ar.LastKnownTrackingState).Append('\n');
                }
            }
        }
        m_TextView.text = text.ToString();
    }
}
