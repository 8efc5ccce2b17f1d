/*
 * Pushes two visibility flags onto the AR framework's planes and anchors every frame. The button
 * handlers only flip a flag; Update applies it to the current trackables, so planes and anchors
 * detected later pick up the setting too.
 */
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Platform.AR;

namespace Quillon.PlaceablesToolkit.DebugPlane;

/// <summary>Debug buttons that show or hide the detected planes and the anchors.</summary>
public class PlaceablesDebugController : Behaviour
{
    public ARPlaneManager? m_PlaneManager;
    public ARAnchorManager? m_ARAnchorManager;
    public bool m_VisualisingPlanes = true;
    public bool m_VisualisingAnchors;

    public void OnTogglePlaneVisualisation() => m_VisualisingPlanes = !m_VisualisingPlanes;

    public void OnToggleAnchorVisualisation() => m_VisualisingAnchors = !m_VisualisingAnchors;

    protected override void Update()
    {
        if (m_PlaneManager is not null)
        {
            foreach (var plane in m_PlaneManager.trackables)
                if (plane.GetComponent<ARPlaneMeshVisualizer>() is { } visualiser)
                    visualiser.enabled = m_VisualisingPlanes;
        }
        if (m_ARAnchorManager is not null)
        {
            // An anchor without a mesh renderer is passed over; otherwise the one renderer that
            // the lookup returns is switched.
            foreach (var anchor in m_ARAnchorManager.trackables)
                if (anchor.GetComponentInChildren<MeshRenderer>() is { } renderer)
                    renderer.enabled = m_VisualisingAnchors;
        }
    }
}
