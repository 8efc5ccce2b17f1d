/*
 * Turns a placeable into an object in the scene in two halves: a routine that registers a request
 * with the gesture, image or lifecycle manager, and a callback that runs once a pose or state
 * arrives. The callback leads to InstantiatePlaceableAtPose, which marks the placeable placed; the
 * routine polls that mark and then hands the instance to its caller. Centre-screen placement adds
 * a step: a silhouette follows the screen centre until a tap swaps it for the real copy. The
 * manager fields that a strategy uses must be set before its routine runs.
 */
using System.Collections;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Routines;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.SimpleGestures;
using Quillon.PlaceablesToolkit.Utilities;
using Quillon.Utilities.SOArchitecture.Variables;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>
/// Carries out placeables in the AR scene: waits for the pose the strategy names (a tap on a plane,
/// a confirmed centre-screen silhouette, a tracked image, or a lifecycle state plus a position
/// relative to the session origin), copies the template there and equips the copy with a gesture
/// listener and a scale adjuster.
/// </summary>
public class ARPlaceablesManager : AbstractPlaceablesManager, IPlaceablesManager
{
    public const string LOGGING_TAG = "ARPlaceablesManager";

    /// <summary>How much lower a ground-oriented relative placement first appears.</summary>
    private const float GroundDrop = 1.2f;

    public ARLifecycleManager? m_LifecycleManager;
    public ARImageTargetManager? m_ImageTargetManager;
    /// <summary>
    /// Passed on to the listeners; while it is null they move their objects but add no anchors.
    /// </summary>
    public ARAnchorManager? m_ARAnchorManager;
    public ARGestureManager? m_GestureManager;
    public ARSessionOrigin? m_SessionOrigin;
    private PlaceableEvent? _OnPlaceableAdded;
    private PlaceableEvent? _OnPlaceableRemoved;
    /// <summary>
    /// Also the key under which the gesture manager files the silhouette request, so requesting and
    /// discarding must use the same value.
    /// </summary>
    public Vector2 centerScreen;
    /// <summary>
    /// Shared by the pose callback that creates and moves the silhouette and the tap that confirms
    /// it; unset while none is shown.
    /// </summary>
    public GameObject? SilhouetteInstance;

    /// <summary>
    /// Made on first read, so others can subscribe before anything has been placed.
    /// </summary>
    public override PlaceableEvent OnPlaceableAdded => _OnPlaceableAdded ??= new PlaceableEvent();

    public override PlaceableEvent OnPlaceableRemoved => _OnPlaceableRemoved ??= new PlaceableEvent();

    /// <summary>
    /// Nothing runs until the routine is started, so a null argument throws at its first step and
    /// not at the call. A placeable without a template ends the routine with no event and no
    /// onPlaced call.
    /// </summary>
    public IEnumerator InstantiatePlaceable(Placeable p, Action<GameObject>? onPlaced)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.m_Template is null)
            yield break;
        Log("instantiating placeable " + p.m_Template.name + " with strategy " + p.m_PlacementStrategy);
        // Must come before the request: a mark left from an earlier placement would end the wait
        // below at once.
        p.SetNotPlaced();
        OnPlaceableAdded.Invoke(p);
        switch (p.m_PlacementStrategy)
        {
            case PlacementStrategy.TapOnPlane:
                Gestures.RequestPoseForTap(pose => InstantiatePlaceableAtPose(p, pose, false), SubscriptionType.OneShot);
                break;
            case PlacementStrategy.CenterScreen:
                // This request answers in every frame in which the centre hits a surface, and so
                // moves the silhouette; the tap request after it waits for the confirmation.
                Gestures.RequestPoseForScreenPos(centerScreen, pose => OnPoseForScreenPos(pose, p));
                Gestures.RequestPoseForTap(ConfirmationTap(p), SubscriptionType.OneShot);
                break;
            case PlacementStrategy.ImageTarget:
                var images = m_ImageTargetManager ?? throw new InvalidOperationException($"{nameof(ARPlaceablesManager)} needs {nameof(m_ImageTargetManager)} for image-target placeables.");
                images.enabled = true;
                // A runtime image also brings its texture and width, and its request is itself a
                // routine, so it is started alongside this one.
                if (p.m_ReferenceRuntimeImage)
                    StartCoroutine(images.RequestPoseForRuntimeReferenceImage(p.m_ReferenceImageTexture!, p.m_ReferenceImageName!, p.m_TargetWidth,
                        pose => OnPoseForImage(p, pose), SubscriptionType.OneShot));
                else
                    images.RequestPoseForReferenceImage(p.m_ReferenceImageName!, pose => OnPoseForImage(p, pose), SubscriptionType.OneShot);
                break;
            case PlacementStrategy.RelativeTransform:
                // No ray hit is needed for the first pose: it comes from the placeable's own
                // numbers once the lifecycle state is reached.
                Lifecycle.AwaitLifecycleState(p.m_LifecycleTrigger, () => PlaceRelative(p), SubscriptionType.OneShot);
                break;
        }
        yield return new WaitUntil(() => p.m_IsPlaced);
        Log("reporting " + p.m_Template.name + " as placed");
        onPlaced?.Invoke(p.m_Instance!);
    }

    public void DestroyPlaceable(Placeable p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (!p.IsPlaced())
            return;
        Log("destroying placeable " + p.m_Template?.name);
        // The instance may already be gone; the mark is still reset and the removal event still
        // raised.
        if (p.m_Instance)
            Destroy(p.m_Instance!);
        p.SetNotPlaced();
        OnPlaceableRemoved.Invoke(p);
    }

    /// <summary>Copies the template at a pose, equips the copy, marks the placeable placed, then scales and turns it as asked.</summary>
    public GameObject InstantiatePlaceableAtPose(Placeable placeable, PoseInfo pose, bool ignoreRotation)
    {
        var copy = Instantiate(placeable.m_Template!);
        var listener = AppendComponentsToInstance(copy, placeable);
        listener.OnTrackingStateChanged?.AddListener(state =>
            Log(string.Format("placeable {0} trackingstate changed to {1}", copy.name, state)));
        // The listener already has its settings and managers here, so this move may anchor the
        // copy as well.
        listener.OnPositionAdjust(pose);
        if (!ignoreRotation)
            listener.OnRotationAdjust(pose);
        var variable = new FloatVariable();
        // A template that brings its own adjuster keeps it and only gets a new variable.
        var adjust = copy.GetComponent<ScaleAdjust>() ?? copy.AddComponent<ScaleAdjust>();
        adjust.m_Variable = variable;
        variable.Value = 1.0f;
        // Sets the mark that the waiting routine polls. The routine resumes later, so the scaling
        // and turning below are requested before its caller gets the copy.
        placeable.SetPlaced(copy);
        if (placeable.m_ScaleToFrustumWhenPlaced)
            listener.ScaleInstanceToFrustum();
        if (placeable.m_FaceCameraWhenPlaced)
            listener.RotateInstanceToCamera();
        return copy;
    }

    /// <summary>The template's own AR gesture listener (on the instance or above it), or a new one on the instance; wired to this manager.</summary>
    public ARGestureListener AppendComponentsToInstance(GameObject instance, Placeable placeable)
    {
        var listener = instance.GetComponentInParent<ARGestureListener>();
        // A listener that came with the template keeps its own transforms, so it may move another
        // node than the instance's root.
        if (listener is null)
        {
            listener = instance.AddComponent<ARGestureListener>();
            listener.positionTransform = instance.transform;
            listener.rotationTransform = instance.transform;
        }
        listener.PlaceableSettings = placeable;
        listener.m_SessionOrigin = m_SessionOrigin;
        listener.m_ARAnchorManager = m_ARAnchorManager;
        listener.m_LifecycleManager = m_LifecycleManager;
        return listener;
    }

    /// <summary>A flat quad of the placeable's shade size and material, frozen so touches cannot move it.</summary>
    public GameObject CreateQuad(Placeable placeable)
    {
        // Two nodes are needed: poses set the root's rotation, while the child keeps the quarter
        // turn that lays the quad flat.
        var root = Engine.CreateGameObject("Silhouette");
        var quad = Primitive.CreateQuad(Engine, "Quad", root.transform);
        if (placeable.m_SilhouetteMaterial is { } material && quad.GetComponent<MeshRenderer>() is { } renderer)
            material.ApplyTo(renderer);
        // The quad is scaled in its own plane before the turn, so its Y becomes depth: width 0.5
        // and depth 0.3 cover 0.5 along the root's X and 0.3 along its Z.
        quad.transform.localScale = new Vector3(placeable.m_SilhouetteShadeWidth, placeable.m_SilhouetteShadeDepth, 1);
        quad.transform.localRotation = Mathf.Euler(90, 0, 0);
        var listener = AppendComponentsToInstance(root, placeable);
        listener.positionTransform = root.transform;
        listener.rotationTransform = root.transform;
        listener.Freeze();
        return root;
    }

    protected override void Awake()
    {
        var screen = UiSystem.For(Engine).screenSize;
        // The cast comes before the division, so halves are dropped: a 1125 by 2001 screen gives
        // (562, 1000).
        centerScreen = new Vector2((int)screen.X / 2, (int)screen.Y / 2);
    }

    /// <summary>
    /// Checked on use, so a scene that places only by image can leave the gesture manager unset.
    /// </summary>
    private ARGestureManager Gestures => m_GestureManager
        ?? throw new InvalidOperationException($"{nameof(ARPlaceablesManager)} needs {nameof(m_GestureManager)} to place by touch or screen position.");

    private ARLifecycleManager Lifecycle => m_LifecycleManager
        ?? throw new InvalidOperationException($"{nameof(ARPlaceablesManager)} needs {nameof(m_LifecycleManager)} to place relative to the session.");

    private void PlaceRelative(Placeable p)
    {
        var ground = p.m_OrientationType == OrientationType.Ground;
        // With a Y of 0.5, a ground placeable starts at 0.5 - 1.2 = -0.7 and any other at 0.5.
        var position = new Vector3(p.m_PositionX, p.m_PositionY - (ground ? GroundDrop : 0f), p.m_PositionZ);
        var rotation = Mathf.Euler(p.m_RotationX, p.m_RotationY, p.m_RotationZ);
        // The copy has to exist before the plane request below, whose callback finds it through
        // the placeable.
        InstantiatePlaceableAtPose(p, PoseInfo.FromPose(new Pose(position, rotation)), false);
        if (!p.m_Anchor)
            return;
        // The ray starts at height zero and goes straight down. The request is persistent, so the
        // object keeps following the plane as detection goes on.
        Gestures.requestPoseForCoordinate(new Vector3(p.m_PositionX, 0, p.m_PositionZ), hit =>
        {
            // Looked up at every answer, so one that arrives after the instance is destroyed does
            // nothing.
            var listener = p.m_Instance ? p.m_Instance!.GetComponent<AbstractGestureListener>() : null;
            if (listener is null)
                return;
            if (ground)
            {
                // The real plane now replaces the assumed drop: with a floor at -1.4 and a Y of
                // 0.5 the object moves to -0.9.
                var raised = new Pose(hit.pose.position + Vector3.UnitY * p.m_PositionY, hit.pose.rotation);
                listener.OnPositionAdjust(new PoseInfo(raised, hit.trackableType, hit.trackableId));
            }
            else if (!RuntimeContext.For(Engine).isEditor && listener is ARGestureListener ar)
            {
                // Changes only the parent: the object keeps its configured height and is pinned
                // through the plane that was hit.
                ar.AnchorTransformToPoseInfo(hit);
            }
        }, ground ? RequestType.LowestPlane : RequestType.HighestPlane, SubscriptionType.Persistent);
    }

    private void OnPoseForScreenPos(PoseInfo pose, Placeable placeable)
    {
        if (!SilhouetteInstance)
        {
            Log("instantiating silhouette for " + placeable.m_Template!.name);
            if (placeable.m_SilhouetteType == SilhouetteType.Shade)
            {
                SilhouetteInstance = CreateQuad(placeable);
            }
            else
            {
                SilhouetteInstance = placeable.m_Silhouette is null ? CreateQuad(placeable) : Instantiate(placeable.m_Silhouette);
                AppendComponentsToInstance(SilhouetteInstance, placeable);
            }
        }
        var listener = SilhouetteInstance!.GetComponentInParent<ARGestureListener>()!;
        // Set before the move, because the silhouette moves with each answer and must not be
        // anchored on the way.
        listener.m_AnchorPaused = true;
        listener.OnPositionAdjust(pose);
        if (placeable.m_FaceCameraWhenPlaced)
            listener.RotateInstanceToCamera();
    }

    /// <summary>
    /// The confirmation tap's callback. A tap that comes before any silhouette was shown (the tap
    /// hit a plane, the screen centre did not) has no pose to confirm: it is ignored and a new
    /// confirmation request takes its place.
    /// </summary>
    private Action<PoseInfo> ConfirmationTap(Placeable p)
    {
        Action<PoseInfo>? callback = null;
        // Each call builds a new closure. The one being run is still registered during the
        // dispatch, and RequestPoseForTap throws when it is given an equal callback.
        callback = _ =>
        {
            if (SilhouetteInstance)
            {
                ConfirmSilhouette(p);
                return;
            }
            // Registered during the dispatch, so it answers the next tap, not this one.
            Gestures.RequestPoseForTap(ConfirmationTap(p), SubscriptionType.OneShot);
        };
        return callback;
    }

    private void ConfirmSilhouette(Placeable placeable)
    {
        Log("confirming silhouette for " + placeable.m_Template!.name);
        var silhouette = SilhouetteInstance!;
        // Read before the silhouette is destroyed, so that the copy appears exactly where the user
        // saw it.
        var pose = new Pose(silhouette.transform.position, silhouette.transform.rotation);
        var instance = InstantiatePlaceableAtPose(placeable, PoseInfo.FromPose(pose), false);
        instance.GetComponentInParent<ARGestureListener>()!.m_AnchorPaused = false;
        Destroy(silhouette);
        SilhouetteInstance = null;
        // Without this the next frame's answer would find no silhouette and build a new one.
        Gestures.DiscardPoseForScreenPos(centerScreen);
    }

    private void OnPoseForImage(Placeable placeable, Pose pose)
    {
        var instance = InstantiatePlaceableAtPose(placeable, PoseInfo.FromPose(pose), !placeable.m_RespectPoseRotation);
        if (!placeable.m_UpdatePositionToTarget)
            return;
        // The first pose created the copy; these later ones only move it, and stop having an
        // effect once it is destroyed.
        m_ImageTargetManager!.RequestPoseForReferenceImage(placeable.m_ReferenceImageName!, updated =>
        {
            if (!instance)
                return;
            instance.GetComponentInChildren<AbstractGestureListener>()?.OnPositionAdjust(PoseInfo.FromPose(updated));
            if (placeable.m_RespectPoseRotation)
                instance.transform.rotation = updated.rotation;
        }, SubscriptionType.Persistent);
    }

    private static void Log(string message) => SessionLogger.LogInfo(LOGGING_TAG, message);
}
