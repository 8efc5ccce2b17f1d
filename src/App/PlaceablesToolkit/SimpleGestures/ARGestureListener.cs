/*
 * Moves a placed object and keeps it pinned to the real world. A pose sets the object's position
 * first, and then, if the placeable wants anchoring and nothing pauses it,
 * AnchorTransformToPoseInfo decides whether the current anchor still serves. A replacement is made
 * first, the object is re-parented to it, and only then is the old anchor removed and the new one
 * recorded. Update separately watches the current anchor and reports changes of its tracking
 * state.
 */
using System.Globalization;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>
/// The gesture listener of the plane-detecting framework: every move re-parents the object under
/// a world anchor, attached to the plane that was hit or free at the pose, by rules that avoid
/// re-anchoring too often.
/// </summary>
public class ARGestureListener : AbstractGestureListener
{
    /// <summary>Strictly farther than this (metres) from the anchor re-anchors.</summary>
    private const float DistanceThreshold = 0.5f;

    /// <summary>Strictly longer than this (milliseconds) since the last free anchoring allows another.</summary>
    private const double TimeThreshold = 1000;

    public ARSessionOrigin? m_SessionOrigin;
    public ARAnchorManager? m_ARAnchorManager;
    public ARLifecycleManager? m_LifecycleManager;
    public TrackingStateEvent? OnTrackingStateChanged;
    public ARAnchor? Anchor;
    public AnchorStrategy AnchorStrategy;
    /// <summary>
    /// The plane's id for an anchor attached to a plane, and the invalid id for a free one; it is
    /// not the anchor's own id.
    /// </summary>
    public TrackableId TrackableId;
    /// <summary>
    /// Stamped only when a hit without a trackable leads to a free anchor; plane anchors leave it
    /// alone.
    /// </summary>
    public DateTime lastAnchoredAt;
    private TrackingState m_LastKnownTrackingState;

    public TrackingState LastKnownTrackingState
    {
        get => m_LastKnownTrackingState;
        set
        {
            if (value == m_LastKnownTrackingState)
                return;
            // Stored before the event is raised, so a handler that reads the property sees the new
            // state.
            m_LastKnownTrackingState = value;
            SessionLogger.LogInfo(LOGGING_TAG, positionTransform?.name + " tracking state changed to " + value);
            OnTrackingStateChanged?.Invoke(value);
        }
    }

    public override void OnPositionAdjust(PoseInfo p)
    {
        if (positionTransform is null)
            return;
        // Done whether or not anchoring follows, so an object that keeps its old anchor still
        // moves, as a child of that anchor.
        positionTransform.position = p.pose.position;
        if (PlaceableSettings is { m_Anchor: true } && !m_AnchorPaused && !RuntimeContext.For(Engine).isEditor)
            AnchorTransformToPoseInfo(p);
    }

    /// <summary>
    /// Turns by the given angles from the current rotation, whereas the overload with a pose sets
    /// the rotation outright.
    /// </summary>
    public override void OnRotationAdjust(float x, float y, float z) => rotationTransform?.Rotate(new Vector3(x, y, z));

    public override void OnRotationAdjust(PoseInfo pi)
    {
        if (positionTransform is not null)
            positionTransform.rotation = pi.pose.rotation;
    }

    /// <summary>
    /// The three values describe one anchor and must change together, since the next decision
    /// compares all of them.
    /// </summary>
    public void SetAnchor(ARAnchor? anchor, AnchorStrategy strategy, TrackableId id)
    {
        Anchor = anchor;
        AnchorStrategy = strategy;
        TrackableId = id;
    }

    public ARAnchor? GetAnchor() => Anchor;

    public bool IsAnchored() => Anchor;

    /// <summary>Decides whether and how to re-anchor the object at <paramref name="p"/>.</summary>
    public void AnchorTransformToPoseInfo(PoseInfo p)
    {
        if (m_ARAnchorManager is null || positionTransform is null)
            return;
        var now = RuntimeContext.For(Engine).now;
        ARAnchor? next;
        AnchorStrategy strategy;
        TrackableId id;
        // Without a trackable there is no plane to attach to, so the anchor is free, and both time
        // and tracking state limit how often it is replaced.
        if (!p.trackableId.isValid)
        {
            if (IsAnchored())
            {
                var sinceLast = (now - lastAnchoredAt).TotalMilliseconds;
                if (IsWeak(Anchor!))
                {
                    // A weak anchor is replaced at any distance, but only after the interval: at
                    // 800 ms it stays, at 1200 ms it goes.
                    if (sinceLast <= TimeThreshold)
                        return;
                    Log("re-anchoring without trackable id to improve tracking state");
                }
                else
                {
                    // A well-tracked anchor must be both far and old: 0.6 m away after 1200 ms
                    // replaces it, while 0.6 m after 800 ms or exactly 0.5 m does not.
                    if (!(FarFrom(Anchor!, p) && sinceLast > TimeThreshold))
                        return;
                    Log("re-anchoring without trackable id to anchor closer to world position");
                }
            }
            else
            {
                Log("added anchor without trackable id");
            }
            // Stamped before the outcome is known, so a failed attempt to replace an anchor also
            // starts a new interval.
            lastAnchoredAt = now;
            next = m_ARAnchorManager.AddAnchor(p.pose);
            strategy = AnchorStrategy.Pose;
            id = TrackableId.invalidId;
        }
        else
        {
            // Applies when the id that was hit is that of an anchor and equals the recorded id; a
            // strong, near anchor then ends the method.
            if (m_ARAnchorManager.GetAnchor(p.trackableId) is { } same && IsAnchored() && TrackableId == same.trackableId)
            {
                if (IsWeak(same))
                    Log("re-anchoring to " + p.trackableId + " to improve tracking state");
                else if (FarFrom(same, p))
                    Log("re-anchoring to " + p.trackableId + " to anchor closer to world position");
                else
                {
                    Log(string.Format(CultureInfo.InvariantCulture, "re-anchoring not required, pose: {0}, anchor: {1}, trackingstate: {2}",
                        p.pose.position, same.transform.position, same.trackingState));
                    return;
                }
            }
            if (m_LifecycleManager is not null && m_LifecycleManager.TryGetPlane(p.trackableId, out var plane))
            {
                // Only a hit on the same plane may keep the anchor, and no time limit applies: a
                // drag to 0.3 m keeps it, one to 0.6 m replaces it. A hit on another plane goes
                // straight on to a new anchor.
                if (IsAnchored() && TrackableId == plane.trackableId && AnchorStrategy == AnchorStrategy.Plane)
                {
                    if (IsWeak(Anchor!))
                        Log("re-anchoring to " + plane.trackableId + " to improve tracking state");
                    else if (FarFrom(Anchor!, p))
                        Log("re-anchoring to " + plane.trackableId + " to anchor closer to world position");
                    else
                        return;
                }
                Log(IsAnchored()
                    ? string.Format(CultureInfo.InvariantCulture, "anchoring {0} to {1} (was {2})", positionTransform.name, plane.trackableId, TrackableId)
                    : string.Format(CultureInfo.InvariantCulture, "anchoring {0} to {1}", positionTransform.name, plane.trackableId));
                next = m_ARAnchorManager.AttachAnchor(plane, p.pose);
                strategy = AnchorStrategy.Plane;
                id = plane.trackableId;
            }
            else
            {
                // The trackable is not a known plane, so a free anchor takes its place; recording
                // the invalid id lets a later hit on a plane attach properly.
                Log("failed to get plane");
                next = m_ARAnchorManager.AddAnchor(p.pose);
                strategy = AnchorStrategy.Pose;
                id = TrackableId.invalidId;
            }
        }
        // No new anchor came about, so the object stays under its present parent and the old
        // record remains valid.
        if (next is null)
            return;
        // Must precede the removal, so that the object is not a child of the anchor being removed;
        // keeping the world position prevents a visible jump.
        positionTransform.SetParent(next.transform, worldPositionStays: true);
        if (IsAnchored())
        {
            Log("removing anchor " + Anchor!.trackableId);
            m_ARAnchorManager.RemoveAnchor(Anchor);
        }
        SetAnchor(next, strategy, id);
    }

    protected override void Awake()
    {
        base.Awake();
        OnTrackingStateChanged ??= new TrackingStateEvent();
    }

    protected override void Update()
    {
        // The last known state outlives an anchor, so switching anchors raises the event only if
        // the new one's state differs.
        if (IsAnchored() && Anchor!.trackingState != m_LastKnownTrackingState)
            LastKnownTrackingState = Anchor.trackingState;
    }

    /// <summary>
    /// Relies on the order of the enum: states ranked below Tracking count as weak.
    /// </summary>
    private static bool IsWeak(ARAnchor anchor) => anchor.trackingState < TrackingState.Tracking;

    private static bool FarFrom(ARAnchor anchor, PoseInfo p) => Vector3.Distance(anchor.transform.position, p.pose.position) > DistanceThreshold;

    private static void Log(string message) => SessionLogger.LogInfo(LOGGING_TAG, message);
}
