using System.Numerics;
using CityWalk.Engine.Rendering;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Media;

/// <summary>
/// Renders the enabled 3D renderers each frame, onto the screen or into <see cref="targetTexture"/>.
/// Cameras into textures draw first, then screen cameras by <see cref="depth"/>, then the UI.
/// The camera looks along its transform's forward (z).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private readonly Scene3DDrawList m_Draws = new();

    public bool orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 5f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Order among screen cameras: lower draws first.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color32 backgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>When set the camera renders into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", if any.</summary>
    public static Camera? Main(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindGameObjectsWithTag(MainCameraTag)
            .Select(go => go.GetComponent<Camera>())
            .FirstOrDefault(c => c is { isActiveAndEnabled: true });
    }

    /// <summary>Pixels of what the camera renders to: its texture, else the screen.</summary>
    public Vector2 pixelSize => targetTexture is { } t ? new Vector2(t.width, t.height) : UiSystem.For(Engine).screenSize;

    public CameraView view => new(transform.position, transform.rotation,
        orthographic ? Projection.Orthographic : Projection.Perspective, fieldOfView, orthographicSize, nearClipPlane, farClipPlane);

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var size = pixelSize;
        return view.ScreenPointToRay(screenPoint, size.X, size.Y);
    }

    /// <summary>Pixel position of a world point and its depth along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = pixelSize;
        return view.WorldToScreenPoint(world, size.X, size.Y);
    }

    protected override void OnEnable() => Engine.render.AddListener(Render);

    protected override void OnDisable() => Engine.render.RemoveListener(Render);

    private void Render(IRenderer renderer)
    {
        if (renderer is not IRenderBackend backend || targetTexture is { IsDestroyed: true })
        {
            return;
        }
        m_Draws.Clear();
        foreach (var r in RenderRegistry.For(Engine).Renderers)
        {
            r.Record(m_Draws);
        }
        backend.SubmitCamera(new CameraPass(view, targetTexture,
            clearFlags == CameraClearFlags.SolidColor ? backgroundColor : null, m_Draws, depth));
    }
}
