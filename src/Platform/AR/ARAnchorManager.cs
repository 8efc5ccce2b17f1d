using CityWalk.Engine;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// Creates, finds and removes anchors. The framework refuses new anchors (null) while the session
/// does not track. Each frame every anchor's tracking state follows the session (limited while it
/// does not track) and, for an attached anchor, its plane.
/// </summary>
public sealed class ARAnchorManager : Behaviour
{
    private readonly List<ARAnchor> m_Anchors = new();

    public IReadOnlyList<ARAnchor> trackables
    {
        get
        {
            m_Anchors.RemoveAll(a => !a);
            return m_Anchors;
        }
    }

    /// <summary>A free anchor at a world pose, or null when the framework cannot make one now.</summary>
    public ARAnchor? AddAnchor(Pose pose) => Create(pose, null);

    /// <summary>An anchor attached to a detected plane, or null when the framework cannot make one now.</summary>
    public ARAnchor? AttachAnchor(ARPlane plane, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(plane);
        return plane && plane.trackingState != TrackingState.None ? Create(pose, plane) : null;
    }

    public ARAnchor? GetAnchor(TrackableId id) => trackables.FirstOrDefault(a => a.trackableId == id);

    /// <summary>Removes an anchor: its object and whatever is still parented under it are destroyed.</summary>
    public bool RemoveAnchor(ARAnchor anchor)
    {
        if (anchor is null || !anchor || !m_Anchors.Remove(anchor))
            return false;
        Destroy(anchor.gameObject);
        return true;
    }

    protected override void Update()
    {
        var session = ARSimulation.For(Engine).isTracking ? TrackingState.Tracking : TrackingState.Limited;
        foreach (var anchor in trackables)
        {
            var plane = anchor.attachedPlane;
            anchor.trackingState = plane is null ? session : plane ? (TrackingState)Math.Min((int)session, (int)plane.trackingState) : TrackingState.None;
        }
    }

    private ARAnchor? Create(Pose pose, ARPlane? plane)
    {
        var simulation = ARSimulation.For(Engine);
        if (!isActiveAndEnabled || !simulation.deviceAvailable || !simulation.isTracking)
            return null;
        var parent = ARSessionOrigin.Of(this)?.trackablesParent;
        var id = simulation.NewTrackableId();
        var obj = Engine.CreateGameObject("ARAnchor " + id, parent);
        obj.transform.SetPositionAndRotation(pose.position, pose.rotation);
        var anchor = obj.AddComponent<ARAnchor>();
        anchor.trackableId = id;
        anchor.attachedPlane = plane;
        anchor.trackingState = plane is null ? TrackingState.Tracking : plane.trackingState;
        // A small marker for debug views; hidden unless something shows anchors.
        var marker = obj.AddComponent<MeshRenderer>();
        marker.mesh = Mesh.Quad(0.08f);
        marker.color = new CityWalk.Engine.Media.Color32(0, 200, 255);
        marker.enabled = false;
        m_Anchors.Add(anchor);
        return anchor;
    }
}
