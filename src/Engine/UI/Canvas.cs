using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas is sized to the screen divided by its scale factor
/// and drawn over everything; a world-space canvas is a rectangle in the world, drawn where its
/// <see cref="worldCamera"/> sees it. Root canvases draw in <see cref="sortingOrder"/> (then
/// creation) order, and within one canvas in hierarchy order; a canvas nested in another is drawn
/// as part of it.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    private static long s_NextSequence;

    internal readonly List<Graphic> m_Graphics = new();
    internal readonly long m_Sequence = Interlocked.Increment(ref s_NextSequence);
    private float m_ScaleFactor = 1f;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (on top).</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit; a <see cref="CanvasScaler"/> on the same object sets it each pass.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "scaleFactor must be above 0.");
            m_ScaleFactor = value;
        }
    }

    /// <summary>The camera a world-space canvas is seen through; when unset the main camera's view, and without either it is neither drawn nor hit.</summary>
    public CameraView? worldCamera { get; set; }

    /// <summary>No canvas above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>Raycast targets of this canvas in draw order, as of the last pass.</summary>
    public IReadOnlyList<Graphic> graphics => m_Graphics;

    /// <summary>Maps a screen point (pixels, y down) to this screen-space canvas's root-local units (y up, origin at the centre).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint)
    {
        var screen = Ui.screenSize;
        return new Vector2((screenPoint.X - screen.X / 2) / m_ScaleFactor, (screen.Y / 2 - screenPoint.Y) / m_ScaleFactor);
    }

    protected override void OnEnable()
    {
        Ui.Register(this);
        if (renderMode == RenderMode.ScreenSpaceOverlay && isRootCanvas)
            FitToScreen(Ui.screenSize);
    }

    /// <summary>Sizes the root to the screen divided by the scale factor and centres it on the screen (units y up).</summary>
    internal void FitToScreen(Vector2 screen)
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is { enabled: true })
            scaleFactor = scaler.ComputeScale(screen);
        var s = m_ScaleFactor;
        var root = rectTransform;
        root.anchorMin = Vector2.Zero;
        root.anchorMax = Vector2.Zero;
        root.pivot = new Vector2(0.5f, 0.5f);
        root.sizeDelta = screen / s;
        root.anchoredPosition = screen / 2;
        root.localScale = new Vector3(s, s, 1);
        root.localRotation = Quaternion.Identity;
    }

    protected override void OnDisable() => Ui.Unregister(this);
}
