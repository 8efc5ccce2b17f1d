using CityWalk.Engine;
using CityWalk.Engine.Scenes;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.DebugPlane;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;
using Quillon.PlaceablesToolkit.Utilities;

/// <summary>
/// The placeables toolkit wired onto the AR framework's objects, as an AR scene has it: the session
/// logger, the framework (<see cref="ARRig"/>) and the object "ARController", tagged
/// "PlaceablesManager", with the lifecycle, infinite mock floor, gesture, image-target and
/// placeables managers.
/// </summary>
public sealed class ARPlacementRig
{
    public const string ControllerName = "ARController";
    public const string PlaceablesManagerTag = "PlaceablesManager";

    private ARPlacementRig(ARRig framework, GameObject controller, DebugLog log)
    {
        this.framework = framework;
        this.controller = controller;
        this.log = log;
        lifecycle = controller.GetComponent<ARLifecycleManager>()!;
        infiniteMock = controller.GetComponent<AndroidInifiteMock>()!;
        gestures = controller.GetComponent<ARGestureManager>()!;
        imageTargets = controller.GetComponent<ARImageTargetManager>()!;
        placeables = controller.GetComponent<ARPlaceablesManager>()!;
    }

    public ARRig framework { get; }

    public GameObject controller { get; }

    public DebugLog log { get; }

    public ARLifecycleManager lifecycle { get; }

    public AndroidInifiteMock infiniteMock { get; }

    public ARGestureManager gestures { get; }

    public ARImageTargetManager imageTargets { get; }

    public ARPlaceablesManager placeables { get; }

    /// <summary>
    /// Builds it as roots of <paramref name="scene"/>. The editor switch comes from the application
    /// (in the editor there is no AR device). <paramref name="configure"/> sees the managers before they wake.
    /// </summary>
    public static ARPlacementRig Build(Scene scene, PlaceablesGlobalConfig config, bool isEditor = false, Action<GameObject>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(config);
        var engine = scene.Engine;
        RuntimeContext.For(engine).isEditor = isEditor;
        var logObject = scene.CreateGameObject("Session Logger");
        logObject.SetActive(false);
        var log = new DebugLog();
        logObject.AddComponent<SessionLogger>().m_DebugLog = log;
        logObject.SetActive(true);

        var framework = ARRig.Build(scene);
        var controller = scene.CreateGameObject(ControllerName);
        controller.SetActive(false);
        controller.tag = PlaceablesManagerTag;
        var lifecycle = controller.AddComponent<ARLifecycleManager>();
        var mock = controller.AddComponent<AndroidInifiteMock>();
        var gestures = controller.AddComponent<ARGestureManager>();
        var images = controller.AddComponent<ARImageTargetManager>();
        var placeables = controller.AddComponent<ARPlaceablesManager>();
        lifecycle.m_Config = config;
        lifecycle.m_PlaneManager = framework.planeManager;
        lifecycle.m_AndroidInfiniteMock = mock;
        lifecycle.m_PointCloudManager = framework.pointCloudManager;
        lifecycle.m_OcclusionManager = framework.occlusionManager;
        gestures.m_SessionOrigin = framework.origin;
        gestures.m_RaycastManager = framework.raycastManager;
        images.m_ARSession = framework.session;
        images.m_ARTrackedImageManager = framework.trackedImageManager;
        placeables.m_LifecycleManager = lifecycle;
        placeables.m_ImageTargetManager = images;
        placeables.m_ARAnchorManager = framework.anchorManager;
        placeables.m_GestureManager = gestures;
        placeables.m_SessionOrigin = framework.origin;
        configure?.Invoke(controller);
        controller.SetActive(true);
        return new ARPlacementRig(framework, controller, log);
    }
}
