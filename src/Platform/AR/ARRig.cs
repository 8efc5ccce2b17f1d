using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;

namespace CityWalk.Platform.AR;

/// <summary>
/// The framework's objects as an AR scene wires them: "AR Session" with the session, and
/// "AR Session Origin" with the plane, raycast, anchor, point-cloud and tracked-image managers and
/// its child "AR Camera" (the main camera, with the camera and occlusion managers).
/// </summary>
public sealed class ARRig
{
    private ARRig(GameObject sessionObject, GameObject originObject, Camera camera)
    {
        this.sessionObject = sessionObject;
        this.originObject = originObject;
        this.camera = camera;
        session = sessionObject.GetComponent<ARSession>()!;
        origin = originObject.GetComponent<ARSessionOrigin>()!;
        planeManager = originObject.GetComponent<ARPlaneManager>()!;
        raycastManager = originObject.GetComponent<ARRaycastManager>()!;
        anchorManager = originObject.GetComponent<ARAnchorManager>()!;
        pointCloudManager = originObject.GetComponent<ARPointCloudManager>()!;
        trackedImageManager = originObject.GetComponent<ARTrackedImageManager>()!;
        cameraManager = camera.GetComponent<ARCameraManager>()!;
        occlusionManager = camera.GetComponent<AROcclusionManager>()!;
    }

    public GameObject sessionObject { get; }

    public GameObject originObject { get; }

    public Camera camera { get; }

    public ARSession session { get; }

    public ARSessionOrigin origin { get; }

    public ARPlaneManager planeManager { get; }

    public ARRaycastManager raycastManager { get; }

    public ARAnchorManager anchorManager { get; }

    public ARPointCloudManager pointCloudManager { get; }

    public ARTrackedImageManager trackedImageManager { get; }

    public ARCameraManager cameraManager { get; }

    public AROcclusionManager occlusionManager { get; }

    /// <summary>
    /// Builds the objects as roots of <paramref name="scene"/>. The session is made first, so each
    /// frame it moves the device before the managers look.
    /// </summary>
    public static ARRig Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var engine = scene.Engine;
        var sessionObject = scene.CreateGameObject("AR Session");
        sessionObject.AddComponent<ARSession>();
        var originObject = scene.CreateGameObject("AR Session Origin");
        var cameraObject = engine.CreateGameObject("AR Camera", originObject.transform);
        cameraObject.tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 100f;
        camera.backgroundColor = new Color32(176, 204, 236);
        cameraObject.AddComponent<ARCameraManager>();
        cameraObject.AddComponent<AROcclusionManager>().enabled = false;
        var origin = originObject.AddComponent<ARSessionOrigin>();
        origin.camera = camera;
        originObject.AddComponent<ARPlaneManager>();
        originObject.AddComponent<ARRaycastManager>();
        originObject.AddComponent<ARAnchorManager>();
        originObject.AddComponent<ARPointCloudManager>();
        originObject.AddComponent<ARTrackedImageManager>();
        return new ARRig(sessionObject, originObject, camera);
    }
}
