using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Events;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// Image tracking: while enabled and the session tracks, each poster whose picture is in
/// <see cref="referenceLibrary"/> and that the camera sees well (near enough, facing it, not hidden)
/// is found with limited tracking, tracked once it has been seen for a moment and then reported
/// every frame with its pose; out of view it drops to limited, and after a while out of view it is
/// lost. Recognition compares picture content, so the name reported is the library's.
/// </summary>
public sealed class ARTrackedImageManager : Behaviour
{
    private const float MaxDistance = 6f;
    private const float TrackAfterSeconds = 0.25f;
    private const float LoseAfterSeconds = 5f;
    private static readonly float s_MinFacing = MathF.Cos(70f * Mathf.Deg2Rad);

    private readonly Dictionary<ARPoster, ARTrackedImage> m_Images = new();

    public ReferenceImageLibrary? referenceLibrary { get; set; }

    /// <summary>How many images may be tracked at once; the others stay limited.</summary>
    public int requestedMaxNumberOfMovingImages { get; set; } = 1;

    public EngineEvent<ARTrackedImagesChangedEventArgs> trackedImagesChanged { get; } = new();

    /// <summary>The device's image tracking; none in the editor, where there is no AR device.</summary>
    public ImageTrackingSubsystem? subsystem
    {
        get
        {
            var simulation = ARSimulation.For(Engine);
            return simulation.deviceAvailable ? simulation.imageTracking : null;
        }
    }

    public IEnumerable<ARTrackedImage> trackables => m_Images.Values.Where(i => i);

    /// <summary>A new, empty run-time library, or null without image tracking.</summary>
    public MutableRuntimeReferenceImageLibrary? CreateRuntimeLibrary() => subsystem?.CreateRuntimeLibrary();

    protected override void Update()
    {
        var simulation = ARSimulation.For(Engine);
        if (!simulation.deviceAvailable || referenceLibrary is null)
            return;
        var added = new List<ARTrackedImage>();
        var updated = new List<ARTrackedImage>();
        var removed = new List<ARTrackedImage>();
        var tracked = 0;
        foreach (var poster in simulation.world.posters)
        {
            if (referenceLibrary.FindByFingerprint(poster.fingerprint) is not { } reference)
                continue;
            var visible = simulation.isTracking && Sees(simulation, poster);
            if (!m_Images.TryGetValue(poster, out var image) || !image)
            {
                if (visible)
                    added.Add(Create(simulation, poster, reference));
                continue;
            }
            if (visible)
            {
                image.unseenSeconds = 0;
                image.seenSeconds += Time.deltaTime;
                var wanted = image.seenSeconds >= TrackAfterSeconds && tracked < Math.Max(1, requestedMaxNumberOfMovingImages);
                image.trackingState = wanted ? TrackingState.Tracking : TrackingState.Limited;
                if (wanted)
                    tracked++;
                image.transform.SetPositionAndRotation(poster.pose.position, poster.pose.rotation);
                updated.Add(image);
                continue;
            }
            image.seenSeconds = 0;
            image.unseenSeconds += Time.deltaTime;
            if (image.unseenSeconds > LoseAfterSeconds)
            {
                m_Images.Remove(poster);
                removed.Add(image);
                Destroy(image.gameObject);
            }
            else if (image.trackingState != TrackingState.Limited)
            {
                image.trackingState = TrackingState.Limited;
                updated.Add(image);
            }
        }
        if (added.Count + updated.Count + removed.Count > 0)
            trackedImagesChanged.Invoke(new ARTrackedImagesChangedEventArgs(added, updated, removed));
    }

    protected override void OnDestroy()
    {
        foreach (var image in m_Images.Values)
            if (image)
                Destroy(image.gameObject);
        m_Images.Clear();
    }

    private ARTrackedImage Create(ARSimulation simulation, ARPoster poster, ReferenceImage reference)
    {
        var parent = ARSessionOrigin.Of(this)?.trackablesParent;
        var id = simulation.NewTrackableId();
        var obj = Engine.CreateGameObject("ARTrackedImage " + reference.name, parent);
        obj.transform.SetPositionAndRotation(poster.pose.position, poster.pose.rotation);
        var image = obj.AddComponent<ARTrackedImage>();
        image.trackableId = id;
        image.referenceImage = reference;
        image.poster = poster;
        image.trackingState = TrackingState.Limited;
        m_Images[poster] = image;
        return image;
    }

    /// <summary>In view, near, facing the camera and not hidden behind anything.</summary>
    private static bool Sees(ARSimulation simulation, ARPoster poster)
    {
        var camera = simulation.camera;
        var toPoster = poster.pose.position - camera.position;
        var distance = toPoster.Length();
        if (distance > MaxDistance || distance < 1e-3f)
            return false;
        var direction = toPoster / distance;
        if (Vector3.Dot(poster.pose.up, -direction) < s_MinFacing)
            return false;
        var screen = simulation.screenSize;
        var p = simulation.view.WorldToScreenPoint(poster.pose.position, screen.X, screen.Y);
        if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y)
            return false;
        return simulation.world.Raycast(new Ray(camera.position, direction), distance + 0.05f, out var hit) && hit.surface == poster.surface;
    }
}
