using System.Collections;
using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

public partial class MapController
{
    /// <summary>Zoom levels per second of the zoom animations.</summary>
    public const float ZOOM_SPEED = 2.5f;

    /// <summary>Visited markers are drawn at this alpha.</summary>
    public const float VISITED_ALPHA = 0.6f;

    /// <summary>Route mode: one numbered marker per POI, the route line, and the zoom framing them.</summary>
    public void intializeRouteObject(RouteObject ro)
    {
        ArgumentNullException.ThrowIfNull(ro);
        if (m_Map is null)
        {
            return;
        }
        globalMarkersParent?.gameObject.SetActive(false);
        routeMarkersParent?.gameObject.SetActive(true);

        foreach (var rp in ro.routepois)
        {
            if (m_DefaultMarkerTemplate is null)
            {
                break;
            }
            var marker = Instantiate(m_DefaultMarkerTemplate, routeMarkersParent);
            marker.transform.localPosition = m_Map.GeoToWorldPosition(rp.latitude, rp.longitude, true);
            var shape = ShapeImage(marker);
            if (sprite is not null && shape is not null)
            {
                shape.sprite = sprite;
            }
            marker.transform.localScale = MarkerScale;
            UseTransitionCamera(marker);
            var label = marker.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null)
            {
                label.text = rp.number.ToString(CultureInfo.InvariantCulture);
            }
            var id = rp.id.ToString(CultureInfo.InvariantCulture);
            foreach (var button in marker.GetComponentsInChildren<Button>(includeInactive: true))
            {
                button.onClick.AddListener(() =>
                {
                    if (label is not null)
                    {
                        label.color = Visited(label.color);
                    }
                    if (shape is not null)
                    {
                        shape.color = Visited(shape.color);
                    }
                    OnPoiToggle?.RaiseWithString(id);
                });
            }
            _spawnedRouteObjects.Add(marker);
            _routelocations.Add((rp.latitude, rp.longitude));
        }

        m_LinePoints = new System.Numerics.Vector3[ro.route.routeCoordinates.Count];
        m_LineRenderer?.SetPositions(m_LinePoints);
        var center = ro.route.getCenterPointFromPois();
        m_Map.SetCenterLatitudeLongitude(center.latitude, center.longitude);
        m_Map.UpdateMap();
        StartCoroutine(lerpzoom(_spawnedRouteObjects));
        selectedRoute = ro;
        m_Map.UpdateMap();
    }

    public void IncreaseZoom()
    {
        if (m_Map is not null)
        {
            StartCoroutine(lerpzoom(m_Map.Zoom + 0.5f));
        }
    }

    public void DecreaseZoom()
    {
        if (m_Map is not null)
        {
            StartCoroutine(lerpzoom(m_Map.Zoom - 0.5f));
        }
    }

    /// <summary>
    /// Frames the markers: zooms out until all are fully on screen, or, when all already are, in
    /// until one reaches the edge. Either way it stops at the map's zoom limits, where the zoom
    /// no longer changes and waiting longer would change nothing.
    /// </summary>
    public IEnumerator lerpzoom(List<GameObject> markers)
    {
        var camera = TransitionCamera();
        if (m_Map is null || camera is null || markers.Count == 0)
        {
            yield break;
        }
        var visible = 0;
        foreach (var marker in markers)
        {
            if (FullyVisible(marker, camera))
            {
                visible++;
            }
            else
            {
                Debug.Log("I'm not visible.. " + marker.name);
            }
        }
        if (visible < markers.Count)
        {
            while (true)
            {
                if (markers.All(m => FullyVisible(m, camera)))
                {
                    Debug.Log("Should zoomout " + visible + " out of " + markers.Count);
                    yield break;
                }
                if (!StepZoom(-ZOOM_SPEED * Time.deltaTime) && !IsPaused)
                {
                    yield break;
                }
                yield return null;
            }
        }
        while (markers.All(m => FullyVisible(m, camera)))
        {
            if (!StepZoom(ZOOM_SPEED * Time.deltaTime) && !IsPaused)
            {
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Animates the zoom to <paramref name="zoomLevel"/> at <see cref="ZOOM_SPEED"/>; it may overshoot by one frame's step.</summary>
    public IEnumerator lerpzoom(float zoomLevel)
    {
        if (m_Map is null)
        {
            yield break;
        }
        if (zoomLevel < m_Map.Zoom)
        {
            while (m_Map.Zoom > zoomLevel)
            {
                if (!StepZoom(-ZOOM_SPEED * Time.deltaTime) && !IsPaused)
                {
                    yield break;
                }
                yield return null;
            }
        }
        else
        {
            while (m_Map.Zoom < zoomLevel)
            {
                if (!StepZoom(ZOOM_SPEED * Time.deltaTime) && !IsPaused)
                {
                    yield break;
                }
                yield return null;
            }
        }
    }

    // With time paused a frame's step is zero: the zoom waits for time to run again rather than
    // taking the unchanged zoom for a limit and dropping the press.
    private bool IsPaused => Time.deltaTime <= 0f;

    /// <summary>Changes the zoom and updates the map; false when a zoom limit (or a zero step) left it unchanged.</summary>
    private bool StepZoom(float levels)
    {
        var before = m_Map!.Zoom;
        m_Map.SetZoom(before + levels);
        m_Map.UpdateMap();
        return m_Map.Zoom != before;
    }

    private static bool FullyVisible(GameObject marker, Camera camera) =>
        !marker.IsDestroyed && ((RectTransform)marker.transform).IsFullyVisibleFrom(camera);

    private static Color32 Visited(Color32 color) => color.WithAlpha((byte)MathF.Round(VISITED_ALPHA * 255));

    /// <summary>The vector image of a marker: the image of its first child (the shape variant).</summary>
    private static Image? ShapeImage(GameObject marker) =>
        marker.transform.childCount > 0 ? marker.transform.GetChild(0).GetComponent<Image>() ?? marker.transform.GetChild(0).gameObject.GetComponentInChildren<Image>(true) : null;
}
