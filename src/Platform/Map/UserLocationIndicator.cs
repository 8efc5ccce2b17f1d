using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.Map;

/// <summary>
/// The "you are here" dot with its accuracy circle: a world-space canvas on the map that follows
/// the map's location source and is placed again on every map update. Hidden until the first fix.
/// </summary>
public sealed class UserLocationIndicator : Behaviour
{
    public static readonly Color32 DotColor = new(33, 150, 243);
    public static readonly Color32 AccuracyColor = new(33, 150, 243, 48);

    public SlippyMap? map;

    /// <summary>The dot's diameter in reference pixels (scaled with the map's <see cref="SlippyMap.pixelScale"/>).</summary>
    public float dotSize = 18f;

    private Canvas? m_Canvas;
    private Image? m_Accuracy;
    private Image? m_Dot;
    private Image? m_Ring;
    private DeviceLocationProvider? m_Source;

    /// <summary>The dot's image, for tests and styling.</summary>
    public Image? dot => m_Dot;

    /// <summary>The accuracy circle's image.</summary>
    public Image? accuracyCircle => m_Accuracy;

    protected override void Awake()
    {
        var root = new GameObject("YouAreHere", transform);
        root.AddComponent<RectTransform>();
        m_Canvas = root.AddComponent<Canvas>();
        m_Canvas.renderMode = RenderMode.WorldSpace;
        // Under the markers (order 0): a marker at the phone's place stays readable and tappable.
        m_Canvas.sortingOrder = -1;
        root.transform.localRotation = SlippyMap.TopDown;
        m_Accuracy = Circle(root.transform, "Accuracy", AccuracyColor);
        m_Ring = Circle(root.transform, "Ring", Color32.White);
        m_Dot = Circle(root.transform, "Dot", DotColor);
        root.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (map is null)
        {
            return;
        }
        map.OnUpdated.AddListener(Place);
        m_Source = map.locationProvider;
        if (m_Source is not null)
        {
            m_Source.OnLocationUpdated += OnLocation;
        }
        Place();
    }

    protected override void OnDisable()
    {
        map?.OnUpdated.RemoveListener(Place);
        if (m_Source is not null)
        {
            m_Source.OnLocationUpdated -= OnLocation;
        }
        m_Source = null;
    }

    private void OnLocation(Location location) => Place();

    private void Place()
    {
        if (map is null || m_Canvas is null || m_Source is null)
        {
            return;
        }
        var location = m_Source.CurrentLocation;
        var root = m_Canvas.gameObject;
        root.SetActive(location.IsLocationServiceEnabled);
        if (!location.IsLocationServiceEnabled)
        {
            return;
        }
        if (map.mapCamera is { } camera)
        {
            m_Canvas.worldCamera = camera.view;
        }
        var position = map.GeoToWorldPosition(location.latitude, location.longitude);
        root.transform.localPosition = position + new Vector3(0, 2f, 0);
        var dotSize = this.dotSize * map.pixelScale;
        var accuracy = MathF.Max(dotSize, 2f * location.accuracy * map.WorldRelativeScale);
        m_Accuracy!.rectTransform.sizeDelta = new Vector2(accuracy, accuracy);
        m_Accuracy.cornerRadius = accuracy / 2;
        var ring = dotSize * 1.35f;
        m_Ring!.rectTransform.sizeDelta = new Vector2(ring, ring);
        m_Ring.cornerRadius = ring / 2;
        m_Dot!.rectTransform.sizeDelta = new Vector2(dotSize, dotSize);
        m_Dot.cornerRadius = dotSize / 2;
        ((RectTransform)root.transform).sizeDelta = new Vector2(accuracy, accuracy);
    }

    private static Image Circle(Transform parent, string name, Color32 color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }
}
