using CityWalk.Engine;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// The origin of session space: its camera follows the device's tracked pose, and detected
/// trackables (planes, anchors, point clouds, images) live under <see cref="trackablesParent"/>.
/// While tracking is lost the camera keeps the last tracked pose, as a phone's view freezes.
/// </summary>
public sealed class ARSessionOrigin : Behaviour
{
    public Camera? camera { get; set; }

    public Transform? trackablesParent { get; set; }

    /// <summary>The origin a manager works for: the one on its own object, else the scene's.</summary>
    public static ARSessionOrigin? Of(Component manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        return manager.GetComponent<ARSessionOrigin>() ?? manager.FindObjectOfType<ARSessionOrigin>();
    }

    protected override void Awake()
    {
        camera ??= GetComponentInChildren<Camera>();
        if (trackablesParent is null)
        {
            var trackables = Engine.CreateGameObject("Trackables", transform);
            trackablesParent = trackables.transform;
        }
    }

    protected override void Update() => FollowDevice();

    /// <summary>Moves the camera to the tracked pose now (the session's frame does this too).</summary>
    public void FollowDevice()
    {
        var simulation = ARSimulation.For(Engine);
        if (camera is null || !simulation.deviceAvailable)
            return;
        if (simulation.isTracking || simulation.sessionState != ARAvailabilityState.Initializing)
        {
            var pose = simulation.camera.pose;
            camera.transform.localPosition = pose.position;
            camera.transform.localRotation = pose.rotation;
        }
        camera.fieldOfView = simulation.camera.fieldOfView;
    }
}
