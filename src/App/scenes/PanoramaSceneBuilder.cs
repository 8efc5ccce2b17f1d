/*
 * Sets up a viewer that stands at the centre of a textured sphere. Build creates the camera, the
 * sphere, a video player and an overlay canvas, then adds the PanoramicSphereController and gives
 * it those objects along with the container, cache and pop event. InsideSphere computes the mesh,
 * with normals and texture coordinates meant for viewing from within. Camera and controller are
 * linked at the end, when PanoramaLook receives the controller's drag.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// Builds "360Texture": a camera inside a sphere that carries the found POI's 360° picture on its
/// inside and turns with the phone and with drags, the POI's audio, and a full-screen overlay for its treasure video.
/// </summary>
public sealed class PanoramaSceneBuilder(TovoContainer container, IContentCache contentCache, GameEvent popEvent,
    ICompass? compass, TestAccount testAccount)
{
    public const string SPHERE = "PanoramaSphere";
    public const string CAMERA = "PanoramaCamera";
    public const string VIDEO_OVERLAY = "VideoOverlay";
    /// <summary>
    /// The far clip plane derives from this, so a larger sphere stays in view without another
    /// change.
    /// </summary>
    public const float Radius = 50f;

    /// <summary>The sphere of the last build.</summary>
    public PanoramicSphereController? sphere { get; private set; }

    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var engine = scene.Engine;
        var cameraObject = scene.CreateGameObject(CAMERA);
        cameraObject.tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 75f;
        camera.nearClipPlane = 0.1f;
        // With a radius of 50 this is 200, well beyond the sphere's wall.
        camera.farClipPlane = Radius * 4;
        camera.backgroundColor = Color32.Black;
        var look = cameraObject.AddComponent<PanoramaLook>();
        look.compass = compass;

        var sphereObject = scene.CreateGameObject(SPHERE);
        var renderer = sphereObject.AddComponent<MeshRenderer>();
        // 48 segments over 360° and 24 rings over 180° both give steps of 7.5°.
        renderer.mesh = InsideSphere(Radius, 48, 24);
        renderer.color = Color32.White;
        // Added before the controller, so the audio source is already on the object when the
        // controller joins it.
        sphereObject.AddComponent<AudioSource>();
        var player = scene.CreateGameObject("TreasureVideo").AddComponent<VideoPlayer>();

        if (UiSystem.For(engine).eventSystem is null && engine.FindObjectOfType<EventSystem>() is null)
        {
            scene.CreateGameObject("EventSystem").AddComponent<EventSystem>();
        }
        var canvas = AppLook.CreateCanvas(scene, "PanoramaCanvas", 10);
        var overlay = UiFactory.CreatePanel(canvas.transform, VIDEO_OVERLAY, Color32.Black);
        var video = new GameObject("VideoCanvas", overlay.transform).AddComponent<RawImage>();
        video.rectTransform.Stretch();
        video.raycastTarget = false;
        var debug = UiFactory.CreateRect(canvas.transform, "PanoramaDebug", new Vector2(360, 40));
        debug.Place(new Vector2(0, 1), new Vector2(12, -12), new Vector2(360, 40));
        // Read once, at build time; with no selected route or POI the label is empty.
        var label = AppLook.CreateLabel(debug, "PoiName", container.GetSelectedRoute()?.selectedPoi?.name ?? "", 18, Color32.White,
            TextAnchor.MiddleLeft, new Vector2(360, 40));
        label.raycastTarget = false;

        sphere = sphereObject.AddComponent<PanoramicSphereController>();
        sphere.container = container;
        sphere.contentCache = contentCache;
        sphere.testAccount = testAccount;
        sphere.videoCanvas = video;
        sphere.cameraPlaneVideoPlayer = player;
        sphere.debugPanel = debug.gameObject;
        sphere.onPop = popEvent;
        // Set last because the drag belongs to the controller, which did not exist when the camera
        // was made.
        look.drag = sphere.drag;
    }

    /// <summary>A UV sphere whose picture is seen from inside: longitude runs along u, latitude along v (top at v = 0).</summary>
    public static Mesh InsideSphere(float radius, int segments, int rings)
    {
        // One extra column and row: the first and last columns share positions but carry u = 0 and
        // u = 1, so the picture ends at the seam instead of running backwards across it. For 48 by
        // 24 this is 49 × 25 = 1225 vertices.
        var vertices = new Vector3[(segments + 1) * (rings + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the top to π at the bottom. Both counts are divisors here and below,
            // so they must be positive.
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2 * MathF.PI * s / segments;
                // On the equator, azimuth 0 points along +Z and a quarter turn along +X.
                var direction = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                var i = r * (segments + 1) + s;
                vertices[i] = direction * radius;
                normals[i] = -direction;
                uv[i] = new Vector2((float)s / segments, (float)r / rings);
            }
        }
        var triangles = new List<int>(segments * rings * 6);
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Here a is the upper corner and b the one directly below it. With 48 segments the
                // first cell has a = 0 and b = 49, giving triangles 0, 1, 49 and 1, 50, 49.
                // Reversing that order would turn the faces outward, against the normals.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return new Mesh { name = "InsideSphere", vertices = vertices, normals = normals, uv = uv, triangles = [.. triangles] };
    }
}
