/*
 * Builds and places the map scene's markers and route line and keeps them in step with the
 * SlippyMap. Once the map is initialised, OnGlobalInit creates the overview markers, and the
 * GetSVG coroutine then loads the shape, tints it and raises OnMapLoaded. Calling
 * intializeRouteObject enters route mode by hiding the overview's parent; a later OnGlobalInit
 * finds that parent hidden and switches back instead of building again. OnUpdate repositions
 * everything by pairing each marker with the location at the same index, so a marker list and its
 * location list must always change together.
 */
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.Map;
using CityWalk.Platform.Svg;
using Generics.Events;

/// <summary>
/// The map scene's markers: one per starting point in overview mode, one per POI with the route
/// line in route mode. Keeps them glued to the map on every map update, tints them, frames them
/// by animating the zoom, and tells the rest of the app through asset events when a marker was
/// tapped and when the map is ready.
/// </summary>
public partial class MapController : Behaviour
{
    public const string TRANSITION_CAMERA_TAG = "TransitionCamera";
    public const string MARKER_SHAPE_FILE = "route-empty.svg";

    /// <summary>Markers are scaled so that one canvas unit is this many map units.</summary>
    public static readonly Vector3 MarkerScale = new(10, 10, 10);

    public TovoContainer? m_TovoContainer;
    public Prefab? m_DefaultMarkerTemplate;
    public LineRenderer? m_LineRenderer;
    public Transform? globalMarkersParent;
    public Transform? routeMarkersParent;
    public GameEvent? OnProjectToggle;
    public GameEvent? OnPoiToggle;
    public GameEvent? OnMapLoaded;

    /// <summary>The installed app: where the marker shape ships and where files are cached.</summary>
    public ApplicationInfo? applicationInfo;

    public SlippyMap? m_Map;
    public DeviceLocationProvider? _locationProvider;
    public SvgImage? info;
    public Texture2D? sprite;
    /// <summary>
    /// Entry i belongs to entry i of _locations; Place reads both by index, so adding to or
    /// removing from only one would put markers at the wrong points.
    /// </summary>
    public List<GameObject> _spawnedObjects = new();
    public List<(double latitude, double longitude)> _locations = new();
    /// <summary>
    /// Paired by index with _routelocations. Both are filled by intializeRouteObject and emptied
    /// when OnGlobalInit returns to the overview.
    /// </summary>
    public List<GameObject> _spawnedRouteObjects = new();
    public List<(double latitude, double longitude)> _routelocations = new();
    /// <summary>
    /// Finds the marker of a starting point by id, so a different record with the same id still
    /// reaches it. It also stops OnGlobalInit from creating a second marker for a point.
    /// </summary>
    public Dictionary<Startingpoint, GameObject> _spMarkerMapping = new(StartingpointById.Instance);
    /// <summary>
    /// Set only in route mode; while it is null, OnUpdate leaves the route line alone.
    /// </summary>
    public RouteObject? selectedRoute;

    /// <summary>
    /// The very collection that was subscribed to, kept so that OnDestroy unsubscribes from that
    /// one even if the container holds another by then.
    /// </summary>
    private ObservableCollection<RouteObject>? m_ObservedRoutes;
    private bool m_FollowingUpdates;
    /// <summary>
    /// Buffer for the line's points, kept between map updates and replaced only when the number of
    /// coordinates changes.
    /// </summary>
    private Vector3[] m_LinePoints = [];
    /// <summary>
    /// The view last handed to the markers. LateUpdate and OnUpdate compare the camera's present
    /// view with it to decide whether the canvases need a new one.
    /// </summary>
    private CameraView? m_MarkerView;
    private Camera? m_Camera;

    protected override void Awake()
    {
        _spawnedObjects = new List<GameObject>();
        _locations = new List<(double, double)>();
        _spawnedRouteObjects = new List<GameObject>();
        _routelocations = new List<(double, double)>();
        _spMarkerMapping = new Dictionary<Startingpoint, GameObject>(StartingpointById.Instance);

        // The container is tested as well because DefaultColorHtml reads it without a null check.
        if (m_LineRenderer?.GetComponentInChildren<LineColorSetter>(includeInactive: true) is { } lineColor && m_TovoContainer is not null)
        {
            lineColor.OnColorChange(DefaultColorHtml());
        }

        m_Map ??= GetComponent<SlippyMap>();
        if (m_Map is not null)
        {
            // A map that is ready already is handled at once; otherwise the work waits for
            // OnInitialized, since the overview needs a working map to place its markers.
            if (m_Map.isInitialized)
            {
                OnMapInitialized();
            }
            else
            {
                m_Map.OnInitialized.AddListener(OnMapInitialized);
            }
        }
        if (m_TovoContainer is not null)
        {
            m_ObservedRoutes = m_TovoContainer.selectedRoutes;
            m_ObservedRoutes.CollectionChanged += CollectionChanged;
        }
    }

    /// <summary>
    /// Detaches from the routes collection and the map's events, which would otherwise go on
    /// calling a destroyed controller. The sprite is disposed here because OnColorChange rendered
    /// it for this object.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_ObservedRoutes is not null)
        {
            m_ObservedRoutes.CollectionChanged -= CollectionChanged;
        }
        m_Map?.OnInitialized.RemoveListener(OnMapInitialized);
        m_Map?.OnUpdated.RemoveListener(OnUpdate);
        sprite?.Dispose();
    }

    private void OnMapInitialized()
    {
        // The overview comes first: its markers get no shape when they are created, but receive it
        // when GetSVG reaches OnColorChange and goes through _spawnedObjects.
        OnGlobalInit();
        StartCoroutine(GetSVG());
        if (m_Map is not null)
        {
            m_Map.tileProvider.OnExtentChanged();
            m_Map.tileProvider.UpdateTileExtent();
        }
    }

    /// <summary>Builds the overview (one marker per starting point), or returns to it from route mode.</summary>
    public void OnGlobalInit()
    {
        if (m_Map is null || m_TovoContainer is null)
        {
            return;
        }
        // Centre and zoom are set before any marker is placed, because the positions computed
        // below depend on the map's current state.
        m_Map.UpdateMap(m_TovoContainer.getCenterPoint(), m_TovoContainer.getZoomLevel());

        // Overview markers that exist under a hidden parent mean route mode is active. They are
        // kept and shown again; only the route's markers are destroyed.
        if (globalMarkersParent is not null && globalMarkersParent.childCount > 0 && !globalMarkersParent.gameObject.activeSelf)
        {
            foreach (var marker in _spawnedRouteObjects)
            {
                Destroy(marker);
            }
            _spawnedRouteObjects.Clear();
            _routelocations.Clear();
            globalMarkersParent.gameObject.SetActive(true);
            routeMarkersParent?.gameObject.SetActive(false);
            // Cleared before OnUpdate, so that the call places the overview markers without
            // drawing the old route's line again.
            selectedRoute = null;
            OnUpdate();
            return;
        }

        _locationProvider = m_Map.locationProvider;
        // Counted once for all points; a starting point without an entry gets the label "0".
        var routeCounts = m_TovoContainer.routeCountsByStartingpoint();
        foreach (var sp in m_TovoContainer.getAllStartingPoints())
        {
            // Makes repeated calls harmless: a point that has a marker is skipped, and so is a
            // second record with the same id. Without a template no marker is created at all.
            if (_spMarkerMapping.ContainsKey(sp) || m_DefaultMarkerTemplate is null)
            {
                continue;
            }
            var marker = Instantiate(m_DefaultMarkerTemplate, globalMarkersParent);
            _spMarkerMapping[sp] = marker;
            marker.transform.localPosition = m_Map.GeoToWorldPosition(sp.latitude, sp.longitude, true);
            marker.transform.localScale = MarkerScale;
            if (marker.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.text = routeCounts.GetValueOrDefault(sp.id).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            _spawnedObjects.Add(marker);
            _locations.Add((sp.latitude, sp.longitude));

            if (m_TovoContainer.poi_marker.Length > 0)
            {
                ShowCustomPicture(marker, m_TovoContainer.poi_marker);
            }
            UseTransitionCamera(marker);
            var id = sp.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var button in marker.GetComponentsInChildren<Button>(includeInactive: true))
            {
                // The event carries the starting point's id as culture-independent text, so its
                // listeners must look the point up by id.
                button.onClick.AddListener(() => OnProjectToggle?.RaiseWithString(id));
            }
        }

        // One subscription however often the overview is rebuilt: a second one would only redo every placement.
        if (!m_FollowingUpdates)
        {
            m_Map.OnUpdated.AddListener(OnUpdate);
            m_FollowingUpdates = true;
        }
    }

    /// <summary>
    /// Markers see the map through a copy of the camera's view; when the camera changes without a
    /// map update (the screen was resized or turned) the markers are given the new view.
    /// </summary>
    protected override void LateUpdate()
    {
        var view = TransitionCamera()?.view;
        // The new view is stored before the loop because UseTransitionCamera prefers m_MarkerView
        // and would otherwise hand out the old one. A missing camera leaves the markers with the
        // view they have.
        if (view is not null && view != m_MarkerView)
        {
            m_MarkerView = view;
            foreach (var marker in _spawnedObjects.Concat(_spawnedRouteObjects))
            {
                if (!marker.IsDestroyed)
                {
                    UseTransitionCamera(marker);
                }
            }
        }
    }

    /// <summary>After every map update: places the visible markers and the route line again.</summary>
    public void OnUpdate()
    {
        if (m_Map is null)
        {
            return;
        }
        var view = TransitionCamera()?.view;
        // Must be worked out before the next line overwrites m_MarkerView. Canvases are then
        // touched only on a change, while positions are set on every update.
        var viewChanged = view is not null && view != m_MarkerView;
        m_MarkerView = view;
        Place(_spawnedObjects, _locations, viewChanged);
        Place(_spawnedRouteObjects, _routelocations, viewChanged);
        if (selectedRoute is not null)
        {
            DrawRouteLine(selectedRoute);
        }
    }

    /// <summary>Lays the route line through the route's coordinates, one unit above the tiles.</summary>
    public void DrawRouteLine(RouteObject ro)
    {
        if (m_Map is null || m_LineRenderer is null)
        {
            return;
        }
        var coordinates = ro.route.routeCoordinates;
        // A route of 120 coordinates allocates 120 points once, and later updates only overwrite
        // them. A route with another count gets a new array, so no points of the previous line
        // remain.
        if (m_LinePoints.Length != coordinates.Count)
        {
            m_LinePoints = new Vector3[coordinates.Count];
        }
        for (var i = 0; i < coordinates.Count; i++)
        {
            m_LinePoints[i] = m_Map.GeoToWorldPosition(coordinates[i].latitude, coordinates[i].longitude, true) + Vector3.UnitY;
        }
        m_LineRenderer.SetPositions(m_LinePoints);
    }

    /// <summary>Centres the map on the device's location; without a fix yet the map stays where it is.</summary>
    public void ShowLocation()
    {
        // The provider is remembered when the overview is built; before that the map's own is
        // used.
        var source = _locationProvider ?? m_Map?.locationProvider;
        if (m_Map is null || source is null)
        {
            return;
        }
        var location = source.CurrentLocation;
        // This flag is the test for a usable position. Without it the coordinates are not read, so
        // the map cannot jump to a location that was never measured.
        if (!location.IsLocationServiceEnabled)
        {
            Debug.Log("No location fix yet; the map stays where it is");
            return;
        }
        m_Map.SetCenterLatitudeLongitude(location.latitude, location.longitude);
        m_Map.UpdateMap();
    }

    /// <summary>The offered routes changed: shows the markers of their starting points and centres on them.</summary>
    public void CollectionChanged(object? sender, NotifyCollectionChangedEventArgs args)
    {
        if (m_TovoContainer is null)
        {
            return;
        }
        var points = m_TovoContainer.getAllStartingPoints();
        var byId = new Dictionary<int, Startingpoint>();
        foreach (var point in points)
        {
            // With duplicate ids the first record wins, where Add would throw.
            byId.TryAdd(point.id, point);
        }
        var shown = new List<Startingpoint>();
        var shownIds = new HashSet<int>();
        foreach (var route in m_TovoContainer.selectedRoutes)
        {
            // A route whose starting point is unknown is logged and skipped; the other routes
            // still show their markers.
            if (!byId.TryGetValue(route.route.startingpoint_id, out var match))
            {
                Debug.LogWarning(route.name + " " + NoMatchingElement + " " + route.route.startingpoint_id);
                continue;
            }
            shown.Add(match);
            shownIds.Add(match.id);
        }
        foreach (var sp in points)
        {
            if (_spMarkerMapping.TryGetValue(sp, out var marker))
            {
                // Markers are hidden, not destroyed, so a later selection can show them again.
                // When no route matches, every overview marker is hidden and the map stays where
                // it is.
                marker.SetActive(shownIds.Contains(sp.id));
            }
        }
        if (shown.Count > 0 && m_Map is not null)
        {
            // A starting point counts once for each of its routes: two routes from latitude 52.0
            // and one from 52.3 give (52.0 + 52.0 + 52.3) / 3 = 52.1. The count test above is
            // needed because Average throws on an empty list.
            m_Map.SetCenterLatitudeLongitude(shown.Average(s => (double)s.latitude), shown.Average(s => (double)s.longitude));
            m_Map.UpdateMap();
        }
    }

    private const string NoMatchingElement = "Sequence contains no matching element";

    private void Place(List<GameObject> markers, List<(double latitude, double longitude)> locations, bool viewChanged)
    {
        for (var i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            // Skipped markers keep their index, so the pairing with the locations holds. A hidden
            // marker keeps its old position until the first update after it is shown again.
            if (marker.IsDestroyed || !marker.activeSelf)
            {
                continue;
            }
            marker.transform.localPosition = m_Map!.GeoToWorldPosition(locations[i].latitude, locations[i].longitude, true);
            marker.transform.localScale = MarkerScale;
            if (viewChanged)
            {
                UseTransitionCamera(marker);
            }
        }
    }

    /// <summary>
    /// Relies on the template's child order: child 0 is the tinted shape and child 1 the picture.
    /// Reordering them in the template would hide the wrong one.
    /// </summary>
    private void ShowCustomPicture(GameObject marker, string poiMarker)
    {
        var shape = marker.transform.childCount > 0 ? marker.transform.GetChild(0).gameObject : null;
        var picture = marker.transform.childCount > 1 ? marker.transform.GetChild(1).gameObject : null;
        shape?.SetActive(false);
        picture?.SetActive(true);
        if (applicationInfo is null || picture?.GetComponentInChildren<RawImage>(includeInactive: true) is not { } raw)
        {
            return;
        }
        // The marker setting has to be an absolute address, which is mapped to a path in the local
        // file cache. A relative one fails TryCreate, gives a null path and ends in the warning
        // below.
        var path = Uri.TryCreate(poiMarker, UriKind.Absolute, out var uri)
            ? Quillon.NetworkingToolkit.Misc.Extensions.LocalFilePath(uri, applicationInfo.persistentDataPath, applicationInfo.identifier, out var reason)
            : null;
        if (path is null)
        {
            Debug.LogWarning("The marker picture " + poiMarker + " has no place in the file cache");
            return;
        }
        raw.LoadImage(path, keepAsset: false, host: this);
    }

    private void UseTransitionCamera(GameObject marker)
    {
        // Markers without a Canvas are left alone. The shared m_MarkerView comes first, and the
        // camera is asked only when no view has been stored yet.
        if (marker.GetComponent<Canvas>() is { } canvas && (m_MarkerView ?? TransitionCamera()?.view) is { } view)
        {
            canvas.worldCamera = view;
        }
    }

    /// <summary>The camera of the object tagged "TransitionCamera", else the main camera.</summary>
    public Camera? TransitionCamera()
    {
        // The lookup is cached because this runs every frame from LateUpdate. It is repeated while
        // no camera has been found and after the cached one is destroyed.
        if (m_Camera is null || m_Camera.IsDestroyed)
        {
            m_Camera = Engine.FindWithTag(TRANSITION_CAMERA_TAG)?.GetComponent<Camera>() ?? Camera.Main(Engine);
        }
        return m_Camera;
    }

    /// <summary>
    /// Gives the container's default colour as "#" and RGB digits, without alpha, the form
    /// OnColorChange parses. The container must be set before this is called.
    /// </summary>
    private string DefaultColorHtml() => "#" + ColorUtility.ToHtmlStringRGB(ColorUtility.FromFloats(m_TovoContainer!.defaultColor));

    /// <summary>Starting points are the same point when their ids are equal, whichever record carries them.</summary>
    private sealed class StartingpointById : IEqualityComparer<Startingpoint>
    {
        public static readonly StartingpointById Instance = new();

        /// <summary>
        /// Two nulls are equal and a null never equals a record. GetHashCode uses the same id, as a
        /// dictionary needs equal keys to have equal hashes.
        /// </summary>
        public bool Equals(Startingpoint? x, Startingpoint? y) => x?.id == y?.id;

        public int GetHashCode(Startingpoint obj) => obj.id;
    }
}
