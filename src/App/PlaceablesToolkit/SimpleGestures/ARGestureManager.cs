/*
 * Answers pose requests and handles touches in one pass per frame, OnUpdate. It serves screen
 * positions first, then coordinates, then the first touch, so a silhouette made in this frame can
 * be confirmed by a tap in the same frame. A touch that begins on a tagged object is tracked by
 * finger id until it ends and drives that object's listener; one that begins elsewhere, off the
 * UI, goes to the tap requests. The request lists are created in Awake, so no request may come
 * earlier.
 */
using System.Globalization;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DebugPlane;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>
/// Reads the touch screen and casts rays into the AR world, once per frame just before rendering:
/// it answers standing requests for the pose under a screen position, the plane below a world
/// coordinate and the plane point of the next tap, and turns touches on placed objects into drags
/// ("Draggable" colliders), turns ("Rotatable" colliders), tap locks and long-press unlocks.
/// </summary>
public class ARGestureManager : Behaviour
{
    public const string LOGGING_TAG = "GestureManager";

    public const string DraggableTag = "Draggable";
    public const string RotatableTag = "Rotatable";

    /// <summary>Milliseconds; a touch shorter than this is a tap.</summary>
    public int m_TapThreshold = 250;

    /// <summary>Milliseconds; a touch longer than this is a long press.</summary>
    public int m_LongTouchThreshold = 1000;

    public ARSessionOrigin? m_SessionOrigin;
    public ARRaycastManager? m_RaycastManager;
    /// <summary>
    /// Holds only fingers that grabbed an object; a finger that began on empty space or the UI is
    /// not entered.
    /// </summary>
    private Dictionary<int, TouchInfo> m_TrackingTouchInfo = null!;
    /// <summary>
    /// Keyed by the exact coordinates, so a position must be discarded with the same values it was
    /// requested with.
    /// </summary>
    private Dictionary<Vector2, List<Action<PoseInfo>>> m_ScreenPosSubscriptions = null!;
    private List<KeyValuePair<Action<PoseInfo>, SubscriptionType>> m_TapSubscriptions = null!;
    private List<KeyValuePair<(Vector3 coord, Action<PoseInfo> callback, RequestType type), SubscriptionType>> m_CoordSubscriptions = null!;

    /// <summary>
    /// Null means that no collider can match, and TestForInteractionType then finds nothing.
    /// </summary>
    public static string? TagForInteractionType(InteractionType t) => t switch
    {
        InteractionType.Draggable => DraggableTag,
        InteractionType.Rotatable => RotatableTag,
        _ => null,
    };

    public void RequestPoseForTap(Action<PoseInfo> callback, SubscriptionType type)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // HandleTap removes answered one-shots by callback, so a second entry with the same
        // callback would be removed along with the first.
        if (m_TapSubscriptions.Any(e => e.Key == callback))
            throw new InvalidOperationException("This callback already waits for a tap; register each callback once.");
        m_TapSubscriptions.Add(new(callback, type));
    }

    /// <summary>
    /// Takes no subscription type: the callback runs in each frame that yields a pose until its
    /// position is discarded. Several callbacks may share one position.
    /// </summary>
    public void RequestPoseForScreenPos(Vector2 screenPos, Action<PoseInfo> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SessionLogger.LogInfo(LOGGING_TAG, "requesting pose for screen position " + Format(screenPos.X, screenPos.Y));
        if (!m_ScreenPosSubscriptions.TryGetValue(screenPos, out var list))
            m_ScreenPosSubscriptions[screenPos] = list = new List<Action<PoseInfo>>();
        list.Add(callback);
    }

    /// <summary>
    /// Drops all callbacks of the position together; a position without any is ignored.
    /// </summary>
    public void DiscardPoseForScreenPos(Vector2 screenPos) => m_ScreenPosSubscriptions.Remove(screenPos);

    public void requestPoseForCoordinate(Vector3 coord, Action<PoseInfo> callback, RequestType reqType, SubscriptionType type)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SessionLogger.LogInfo(LOGGING_TAG, "requesting pose for coordinate " + Format(coord.X, coord.Y, coord.Z));
        // Coordinate, callback and request type together identify a request, so the same callback
        // may wait for several coordinates.
        var key = (coord, callback, reqType);
        if (m_CoordSubscriptions.Any(e => e.Key == key))
            throw new InvalidOperationException("This coordinate request is already registered; register each once.");
        m_CoordSubscriptions.Add(new(key, type));
    }

    /// <summary>The AR hits within polygon or bounds, the AR hits of every plane kind, and the physics hits on mock floors.</summary>
    public (List<ARRaycastHit> bounded, List<ARRaycastHit> all, List<RaycastHit> debugPlanes) RayToHits(Ray ray)
    {
        // Without a raycast manager both AR lists stay empty, and only mock floors can be hit.
        var bounded = new List<ARRaycastHit>();
        var all = new List<ARRaycastHit>();
        m_RaycastManager?.Raycast(ray, bounded, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds);
        m_RaycastManager?.Raycast(ray, all, TrackableType.Planes);
        var physics = Physics.For(Engine).RaycastAll(ray).Where(h => h.gameObject.CompareTag(AndroidInifiteMock.DebugPlaneTag)).ToList();
        return (bounded, all, physics);
    }

    /// <summary>
    /// Prefers surfaces by how surely they were detected: the first hit inside a plane's polygon or
    /// bounds, else the last hit on a plane of any kind, else the last mock floor. With no bounded
    /// hit and three others, the third is used. False leaves the pose at its default.
    /// </summary>
    public bool PointToPose(Vector2 screenHit, out PoseInfo pose)
    {
        pose = default;
        var camera = m_SessionOrigin?.camera;
        if (camera is null)
            return false;
        var (bounded, all, physics) = RayToHits(camera.ScreenPointToRay(screenHit));
        if (bounded.Count > 0)
            pose = FromHit(bounded[0]);
        else if (all.Count > 0)
            pose = FromHit(all[^1]);
        else if (physics.Count > 0)
            pose = FromPhysics(physics[^1]);
        else
            return false;
        return true;
    }

    public bool CoordToPose(Vector3 worldSpaceCoord, RequestType type, out PoseInfo pose)
    {
        pose = default;
        // The ray points straight down, so only surfaces below the coordinate can answer.
        var (bounded, all, physics) = RayToHits(new Ray(worldSpaceCoord, -Vector3.UnitY));
        // Sorted from highest to lowest: with a table at -0.4 and a floor at -1.3, HighestPlane
        // gives -0.4 and LowestPlane -1.3. A surface present in both lists does no harm, as only
        // the two ends are read.
        var hits = bounded.Concat(all).OrderByDescending(h => h.pose.position.Y).ToList();
        if (hits.Count > 0)
        {
            switch (type)
            {
                case RequestType.HighestPlane:
                    pose = FromHit(hits[0]);
                    return true;
                case RequestType.LowestPlane:
                    pose = FromHit(hits[^1]);
                    return true;
                default:
                    return false;
            }
        }
        if (physics.Count == 0)
            return false;
        // Mock floors count only when no AR plane was hit, and the request type plays no part in
        // choosing among them.
        pose = FromPhysics(physics[^1]);
        return true;
    }

    public bool IsPointerOverUIObject()
    {
        var position = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.pointerPosition;
        return UiSystem.For(Engine).IsPointerOverUI(position);
    }

    public bool TestForInteractionType(InteractionType t, List<RaycastHit> hits, out AbstractGestureListener? target)
    {
        target = null;
        var tag = TagForInteractionType(t);
        foreach (var hit in hits)
        {
            if (tag is null || !hit.collider.CompareTag(tag))
                continue;
            target = hit.gameObject.GetComponentInParent<AbstractGestureListener>();
            // The first collider with the tag decides: if no listener sits on it or above it,
            // later hits are not tried. True guarantees a target, which the callers rely on.
            return target is not null;
        }
        return false;
    }

    public float RotationDifferenceSinceLastFrame(float percentage, float lastAppliedRotation) =>
        percentage == lastAppliedRotation ? 0 : percentage - lastAppliedRotation;

    public void HandleTap(PoseInfo pose)
    {
        var oneShots = new List<Action<PoseInfo>>();
        // Runs over a copy because callbacks may register new taps; those wait for the next tap
        // and are not caught by the removal below.
        foreach (var (callback, type) in m_TapSubscriptions.ToList())
        {
            callback(pose);
            if (type == SubscriptionType.OneShot)
                oneShots.Add(callback);
        }
        m_TapSubscriptions.RemoveAll(e => oneShots.Contains(e.Key));
    }

    protected override void Awake()
    {
        m_TrackingTouchInfo = new();
        m_ScreenPosSubscriptions = new();
        m_TapSubscriptions = new();
        m_CoordSubscriptions = new();
    }

    // In the editor the frame's update drives it instead of the before-render hook: both at once
    // would answer every touch twice.
    protected override void OnEnable()
    {
        if (!RuntimeContext.For(Engine).isEditor)
            Engine.beforeRender.AddListener(OnUpdate);
    }

    protected override void OnDisable() => Engine.beforeRender.RemoveListener(OnUpdate);

    protected override void Update()
    {
        if (RuntimeContext.For(Engine).isEditor)
            OnUpdate();
    }

    private void OnUpdate()
    {
        // Both levels are copied, since a callback may add or discard requests while the loop
        // runs.
        foreach (var (position, callbacks) in m_ScreenPosSubscriptions.ToList())
        {
            if (PointToPose(position, out var pose))
                foreach (var callback in callbacks.ToList())
                    callback(pose);
        }
        var answered = new List<(Vector3, Action<PoseInfo>, RequestType)>();
        foreach (var (key, type) in m_CoordSubscriptions.ToList())
        {
            // An unanswered request stays in the list and is tried again in the next frame, even a
            // one-shot.
            if (!CoordToPose(key.coord, key.type, out var pose))
                continue;
            key.callback(pose);
            if (type == SubscriptionType.OneShot)
                answered.Add(key);
        }
        m_CoordSubscriptions.RemoveAll(e => answered.Contains(e.Key));
        if (Input.touchCount > 0)
            HandleTouch(Input.GetTouch(0));
    }

    private void HandleTouch(Touch touch)
    {
        var now = RuntimeContext.For(Engine).now;
        if (!m_TrackingTouchInfo.TryGetValue(touch.fingerId, out var info))
        {
            // A finger that is not tracked matters only at the moment it lands; its later phases
            // are ignored.
            if (touch.phase != TouchPhase.Began)
                return;
            var overUi = IsPointerOverUIObject();
            if (Physics.For(Engine).ScreenPointToRay(touch.position) is { } ray && !overUi)
            {
                var hits = Physics.For(Engine).RaycastAll(ray);
                if (hits.Count > 0)
                {
                    // Tested before rotation, so dragging wins when the ray meets colliders of
                    // both kinds.
                    if (TestForInteractionType(InteractionType.Draggable, hits, out var draggable))
                    {
                        SessionLogger.LogInfo(LOGGING_TAG, "found draggable " + draggable!.positionTransform?.name);
                        m_TrackingTouchInfo[touch.fingerId] = new RepositionTouch(draggable, now, Now);
                        draggable.OnDragging?.Invoke(true);
                        return;
                    }
                    if (TestForInteractionType(InteractionType.Rotatable, hits, out var rotatable))
                    {
                        SessionLogger.LogInfo(LOGGING_TAG, "found rotatable " + rotatable!.rotationTransform?.name);
                        m_TrackingTouchInfo[touch.fingerId] = new RotationTouch(rotatable, now, Now, touch.position.X, touch.position.Y);
                        rotatable.OnRotating?.Invoke(true);
                        return;
                    }
                }
            }
            if (overUi)
                return;
            // Tap requests are answered when the finger lands, not when it lifts, so the tap
            // threshold has no say here.
            if (PointToPose(touch.position, out var pose))
                HandleTap(pose);
            return;
        }
        var listener = info.listener;
        if (touch.phase == TouchPhase.Ended)
        {
            // With the default threshold, a 180 ms touch on a draggable locks both moving and
            // turning, and a 300 ms one counts as a drag.
            if (info is RepositionTouch && info.IsBelowThreshold(m_TapThreshold) && listener.AllowLockByTap())
            {
                if (!listener.IsDragLocked())
                    listener.SetDragLocked(true);
                if (!listener.IsRotateLocked())
                    listener.SetRotateLocked(true);
            }
            // Both events report the end whichever gesture ran, so handlers must accept a false
            // without an earlier true.
            listener.OnDragging?.Invoke(false);
            listener.OnRotating?.Invoke(false);
            m_TrackingTouchInfo.Remove(touch.fingerId);
            return;
        }
        // A cancelled touch stays tracked until the finger lifts, so it moves nothing more but
        // still reports its end.
        if (info.IsCanceled())
            return;
        if (info is RotationTouch rotation)
        {
            if (!listener.rotationTransform)
            {
                rotation.Cancel();
                return;
            }
            var width = UiSystem.For(Engine).screenSize.X;
            var x = touch.position.X;
            // Measures the distance from where the finger landed as a share of the screen width,
            // negative to the right: on a width of 1000, going from 400 to 650 gives -25.
            var percentage = x > rotation.initialX ? (x - rotation.initialX) / width * -100f
                : x < rotation.initialX ? (rotation.initialX - x) / width * 100f
                : 0f;
            var d = RotationDifferenceSinceLastFrame(percentage, rotation.lastAppliedXRotation);
            rotation.lastAppliedXRotation = percentage;
            // Turns are relative, so only the change since the last frame is applied: going from
            // -20 to -25 gives -5, or -18 degrees. A swipe across the full width is one full turn.
            listener.OnRotationAdjust(0, d / 100f * 360f, 0);
            return;
        }
        if (!listener.positionTransform)
        {
            info.Cancel();
            return;
        }
        if (listener.IsDragLocked())
        {
            // Holding a locked object past the threshold, 1000 ms by default, frees both locks.
            // The touch is then cancelled, so dragging needs a fresh touch.
            if (info.IsAboveThreshold(m_LongTouchThreshold) && listener.AllowUnlockByLongPress())
            {
                listener.SetDragLocked(false);
                listener.SetRotateLocked(false);
                info.Cancel();
            }
            return;
        }
        // While a tap could still lock the object, it does not move: at 200 ms it stays, at 300 ms
        // it follows the finger. A listener without tap locking follows at once, and a point
        // without a surface leaves the object where it is.
        if (PointToPose(touch.position, out var dragPose) && !(info.IsBelowThreshold(m_TapThreshold) && listener.AllowLockByTap()))
            listener.OnPositionAdjust(dragPose);
    }

    private DateTime Now() => RuntimeContext.For(Engine).now;

    /// <summary>
    /// Keeps the trackable's id, which lets a listener attach its anchor to the plane that was hit.
    /// </summary>
    private static PoseInfo FromHit(ARRaycastHit hit) => new(hit.pose, hit.hitType, hit.trackableId);

    /// <summary>
    /// A physics hit gives only a point here, so the pose gets no rotation.
    /// </summary>
    private static PoseInfo FromPhysics(RaycastHit hit) => PoseInfo.FromPose(new Pose(hit.point, Quaternion.Identity));

    private static string Format(params float[] values) =>
        "(" + string.Join(", ", values.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture))) + ")";
}
