/*
 * Matches tracked reference images to waiting callbacks by image name. Requests sit in a list
 * keyed by name and subscription type, and making one also enables tracking. The framework's
 * change event, or a timed routine in the editor, passes a pose to Deliver, which calls the
 * matching callbacks and drops one-shot keys. The run-time path swaps the image manager if needed,
 * waits for the picture to join a mutable library, then registers like any other request. Awake
 * creates the list, so it must run before the first request.
 */
using System.Collections;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Routines;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>
/// Serves image-target placement: callers ask for the world pose of a named reference image, once
/// or continuously, and are called whenever the framework tracks it. Images can be added at run
/// time; the first such image swaps the authored tracked-image component for one with a run-time
/// library.
/// </summary>
public class ARImageTargetManager : Behaviour
{
    public const string LOGGING_TAG = "ImageTargetManager";

    public ARSession? m_ARSession;
    public ARTrackedImageManager? m_ARTrackedImageManager;
    public float m_DebugDistance = 1.5f;
    public MutableRuntimeReferenceImageLibrary? m_Library;
    public ARTrackedImageManager? m_RuntimeImageManager;
    /// <summary>
    /// Being a list, it serves callbacks in the order their keys were first registered. One name
    /// can appear twice, once per subscription type.
    /// </summary>
    private List<KeyValuePair<(string name, SubscriptionType type), List<Action<Pose>>>> m_ReferenceImageSubscriptions = null!;

    public void RequestPoseForReferenceImage(string m_ReferenceImage, Action<Pose> callback, SubscriptionType type)
    {
        ArgumentNullException.ThrowIfNull(m_ReferenceImage);
        ArgumentNullException.ThrowIfNull(callback);
        if (m_ARSession is not null)
            m_ARSession.matchFrameRateRequested = true;
        // The field still refers to the authored manager after the run-time path has destroyed it,
        // so the engine's truth test is used here and not a null check.
        if (m_ARTrackedImageManager)
            m_ARTrackedImageManager!.enabled = true;
        if (m_RuntimeImageManager)
            m_RuntimeImageManager!.enabled = true;
        SessionLogger.LogInfo(LOGGING_TAG, "requesting pose for " + m_ReferenceImage);
        var key = (m_ReferenceImage, type);
        var index = m_ReferenceImageSubscriptions.FindIndex(e => e.Key == key);
        if (index < 0)
            m_ReferenceImageSubscriptions.Add(new(key, new List<Action<Pose>> { callback }));
        else
            m_ReferenceImageSubscriptions[index].Value.Add(callback);
    }

    /// <summary>A routine for the caller to start: adds a picture to the run-time library, then requests its pose.</summary>
    public IEnumerator RequestPoseForRuntimeReferenceImage(Texture2D texture, string name, float width, Action<Pose> callback, SubscriptionType type)
    {
        if (m_RuntimeImageManager is null)
        {
            // The host is taken before the destroy, so the new component lands on the same object
            // as the authored one, or on this object if there was none.
            var host = m_ARTrackedImageManager ? m_ARTrackedImageManager!.gameObject : gameObject;
            if (m_ARTrackedImageManager)
                Destroy(m_ARTrackedImageManager!);
            // Lets a frame pass so that the destroy can take effect before a second manager joins
            // the same object.
            yield return null;
            m_RuntimeImageManager = host.AddComponent<ARTrackedImageManager>();
            m_RuntimeImageManager.requestedMaxNumberOfMovingImages = 10;
            // The subscription made in Awake belongs to the replaced component, so the new one
            // needs its own.
            m_RuntimeImageManager.trackedImagesChanged.AddListener(OnTrackedImagesChanged);
        }
        var subsystem = m_RuntimeImageManager.subsystem;
        if (subsystem is null)
        {
            Debug.LogWarning("Runtime manager has no subsystem. Are you trying to invoke it in the editor?");
            yield break;
        }
        if (!subsystem.supportsMutableLibrary)
        {
            Debug.LogError("Current subsystem doesn't support mutable libraries");
            yield break;
        }
        if (m_Library is null)
        {
            m_Library = subsystem.CreateRuntimeLibrary();
            m_RuntimeImageManager.referenceLibrary = m_Library;
        }
        // The type match also fails on a null library.
        if (m_RuntimeImageManager.referenceLibrary is not MutableRuntimeReferenceImageLibrary)
        {
            Debug.LogError("Image target manager isn't of type runtime");
            yield break;
        }
        var job = m_Library.ScheduleAddImageJob(texture, name, width);
        // The request is registered only once the add job reports completion. On the early exits
        // above, the callback is not registered at all.
        yield return new WaitUntil(() => job.isCompleted);
        RequestPoseForReferenceImage(name, callback, type);
        SessionLogger.LogInfo(LOGGING_TAG, "created runtime image manager and added iamage, setting it to enabled");
        m_RuntimeImageManager.enabled = true;
    }

    protected override void Awake()
    {
        m_ReferenceImageSubscriptions = new();
        m_ARTrackedImageManager?.trackedImagesChanged.AddListener(OnTrackedImagesChanged);
        if (RuntimeContext.For(Engine).isEditor)
            StartCoroutine(EditorSimulation());
    }

    private void OnTrackedImagesChanged(ARTrackedImagesChangedEventArgs args)
    {
        foreach (var image in args.removed)
            SessionLogger.LogInfo(LOGGING_TAG, "reference image " + image.referenceImage.name + " lost tracking");
        foreach (var image in args.added)
            SessionLogger.LogInfo(LOGGING_TAG, "reference image " + image.referenceImage.name + " found tracking");
        // Removed images are only logged, so a continuous request stays stored and is served again
        // if its image returns.
        foreach (var image in args.added.Concat(args.updated))
        {
            // An image can be reported while it is not tracked; its pose is not passed on then.
            if (image.trackingState != TrackingState.Tracking)
                continue;
            var name = image.referenceImage.name;
            if (!m_ReferenceImageSubscriptions.Any(e => e.Key.name == name))
                continue;
            // Names must match exactly, including case. The type is ignored, so one report serves
            // both a one-shot and a continuous request for the same image.
            Deliver(new Pose(image.transform.position, image.transform.rotation), e => string.Equals(e.name, name, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Collects the callbacks first and calls them afterwards, because a callback may request
    /// another pose and so change the list being walked. One-shot keys are removed before the
    /// calls, so a one-shot callback that asks again for its image gets a fresh entry, which waits
    /// for the next report.
    /// </summary>
    private void Deliver(Pose pose, Func<(string name, SubscriptionType type), bool> matches)
    {
        var callbacks = new List<Action<Pose>>();
        var oneShots = new List<(string, SubscriptionType)>();
        foreach (var (key, list) in m_ReferenceImageSubscriptions)
        {
            if (!matches(key))
                continue;
            callbacks.AddRange(list);
            if (key.type == SubscriptionType.OneShot)
                oneShots.Add(key);
        }
        m_ReferenceImageSubscriptions.RemoveAll(e => oneShots.Contains(e.Key));
        foreach (var callback in callbacks)
            callback(pose);
    }

    /// <summary>In the editor there is no camera: every second each request gets a pose ahead of and below the origin.</summary>
    private IEnumerator EditorSimulation()
    {
        while (true)
        {
            yield return new WaitForSeconds(1);
            // With a distance of 1.5 the pose is (0, -1.2, 1.5), unrotated. The predicate below
            // accepts any key, so image names play no part.
            var pose = new Pose(Vector3.UnitZ * m_DebugDistance + -Vector3.UnitY * 1.2f, Quaternion.Identity);
            Deliver(pose, static _ => true);
        }
    }
}
