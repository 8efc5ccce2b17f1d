using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Events;
using CityWalk.Engine.Media;
using CityWalk.Engine.Net;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.Map;

/// <summary>
/// A slippy map of raster tiles lying in the object's local x–z plane (x east, z north, y up),
/// seen from above through <see cref="mapCamera"/>. The view is a centre and a fractional zoom;
/// one map-local unit is one screen pixel at the current zoom, so what is placed with
/// <see cref="GeoToWorldPosition"/> must be placed again after every update
/// (<see cref="OnUpdated"/>). Changes to centre and zoom take effect with <see cref="UpdateMap()"/>.
/// </summary>
/// <remarks>
/// Set the settings before the object wakes; <see cref="OnInitialized"/> is raised in the map's
/// first frame (its Start), once the services are in place.
/// </remarks>
public sealed partial class SlippyMap : Behaviour
{
    /// <summary>Where the tiles come from; without one the map draws no tiles.</summary>
    public TileSource? tileSource;

    public WebRequestService? web;

    /// <summary>The disk cache; tiles found there are never downloaded.</summary>
    public TileStore? tileStore;

    /// <summary>Whether the map closes <see cref="tileStore"/> when it is destroyed (it made it for itself).</summary>
    public bool ownsTileStore;

    /// <summary>Feeds <see cref="locationProvider"/>; the simulated phone's location service.</summary>
    public ILocationService? locationService;

    /// <summary>The top-down camera the map is seen through; the map keeps it over its origin, one unit per pixel.</summary>
    public Camera? mapCamera;

    /// <summary>Screen pixels a tile covers at an integer zoom; 0 (the default) scales 256 with <see cref="pixelScale"/>.</summary>
    public float tileDisplaySize;

    /// <summary>The screen width (pixels) at which a tile shows at its own 256 pixels; wider screens magnify.</summary>
    public float referenceWidth = 540f;

    public float minZoom = 2f;

    public float maxZoom = 20f;

    /// <summary>When set, the centre is kept inside (north, east, south, west) in degrees.</summary>
    public (double north, double east, double south, double west)? panBounds;

    public (double latitude, double longitude) initialCenter = (DeviceSimulator.DefaultPosition.latitude, DeviceSimulator.DefaultPosition.longitude);

    public float initialZoom = 14f;

    /// <summary>Decoded tiles kept in memory (about 256 KB each).</summary>
    public int memoryTileCapacity = 192;

    /// <summary>Tile loads (cache reads and downloads) running at once.</summary>
    public int maxConcurrentLoads = 8;

    /// <summary>
    /// Decoded tiles shown for the first time in one frame (each is uploaded to the GPU when first
    /// drawn); the others wait for the next frames, so a burst of arrivals does not make one long frame.
    /// </summary>
    public int maxTilesShownPerFrame = 2;

    /// <summary>Seconds before a tile that failed to load is asked for again.</summary>
    public float retryFailedAfterSeconds = 10f;

    /// <summary>Fraction of fling speed kept after one second.</summary>
    public float flingRetention = 0.02f;

    private double m_CenterX = 0.5;
    private double m_CenterY = 0.5;
    private float m_Zoom = 14f;
    private Vector2 m_FlingVelocity;
    private MapTileLayer? m_Tiles;
    private DeviceLocationProvider? m_LocationProvider;
    private Vector2 m_LastViewport;

    /// <summary>Raised once, when the map has its services and first view.</summary>
    public EngineEvent OnInitialized { get; } = new();

    /// <summary>Raised after every <see cref="UpdateMap()"/> (pan, zoom, recentre).</summary>
    public EngineEvent OnUpdated { get; } = new();

    public bool isInitialized { get; private set; }

    /// <summary>The view's centre as of the last change (applied or not).</summary>
    public (double latitude, double longitude) CenterLatitudeLongitude =>
        (WebMercator.Latitude(m_CenterY), WebMercator.Longitude(m_CenterX));

    public float Zoom => m_Zoom;

    /// <summary>The integer level whose tiles are drawn (the zoom rounded, within the source's levels).</summary>
    public int TileLevel => Math.Clamp((int)MathF.Floor(m_Zoom + 0.5f), tileSource?.minZoom ?? 0, tileSource?.maxZoom ?? CanonicalTileId.MaxZoom);

    /// <summary>Recomputes and loads the tiles of the view.</summary>
    public TileExtentProvider tileProvider { get; private set; } = null!;

    /// <summary>The default device location source (made on first use from <see cref="locationService"/>).</summary>
    public DeviceLocationProvider? locationProvider =>
        m_LocationProvider ??= locationService is null ? null : new DeviceLocationProvider(locationService);

    /// <summary>Pixels of the screen the map fills.</summary>
    public Vector2 viewportSize => UiSystem.For(Engine).screenSize;

    /// <summary>
    /// Screen pixels per reference pixel: how much denser this screen is than <see cref="referenceWidth"/>.
    /// Measured on the screen's shorter side, which a turn of the phone does not change, so the map
    /// keeps its scale in landscape.
    /// </summary>
    public float pixelScale => MathF.Max(0.5f, MathF.Min(viewportSize.X, viewportSize.Y) / referenceWidth);

    /// <summary>Screen pixels a tile covers at an integer zoom on this screen.</summary>
    public float tileSize => tileDisplaySize > 0 ? tileDisplaySize : 256f * pixelScale;

    /// <summary>Map-local units (screen pixels) per Mercator unit at the current zoom.</summary>
    public double worldSize => tileSize * Math.Pow(2, m_Zoom);

    /// <summary>Tiles drawn in the last refresh, fallbacks included.</summary>
    public int drawnTileCount => m_Tiles?.drawnCount ?? 0;

    /// <summary>Decoded tiles held in memory.</summary>
    public int loadedTileCount => m_Tiles?.loadedCount ?? 0;

    /// <summary>Decoded tiles waiting for their frame to be shown.</summary>
    public int waitingTileCount => m_Tiles?.waitingCount ?? 0;

    /// <summary>Whether a fling is still moving the map.</summary>
    public bool isFlinging => m_FlingVelocity != Vector2.Zero;

    public void SetCenterLatitudeLongitude(double latitude, double longitude)
    {
        m_CenterX = WebMercator.X(longitude);
        m_CenterY = WebMercator.Y(latitude);
    }

    /// <summary>Sets the zoom, kept within <see cref="minZoom"/>..<see cref="maxZoom"/>.</summary>
    public void SetZoom(float zoom) => m_Zoom = float.IsNaN(zoom) ? m_Zoom : Math.Clamp(zoom, minZoom, maxZoom);

    /// <summary>Applies the pending centre and zoom: limits, tiles, then <see cref="OnUpdated"/>.</summary>
    public void UpdateMap()
    {
        ApplyLimits();
        // Listeners place what they draw with the camera (the location dot keeps a copy of its view).
        AlignCamera();
        m_Tiles?.MarkDirty();
        OnUpdated.Invoke();
    }

    public void UpdateMap((double latitude, double longitude) center, float zoom)
    {
        SetCenterLatitudeLongitude(center.latitude, center.longitude);
        SetZoom(zoom);
        UpdateMap();
    }

    /// <summary>Ground height in metres at a position; the map is flat.</summary>
    public float QueryElevationInMetersAt(double latitude, double longitude) => 0f;

    /// <summary>The map-local position of a geographic position (height from <see cref="QueryElevationInMetersAt"/> when asked for).</summary>
    public Vector3 GeoToWorldPosition(double latitude, double longitude, bool queryHeight = true)
    {
        var size = worldSize;
        var x = (WebMercator.X(longitude) - m_CenterX) * size;
        var z = -(WebMercator.Y(latitude) - m_CenterY) * size;
        var y = queryHeight ? QueryElevationInMetersAt(latitude, longitude) * (float)(size / WebMercator.MetresPerUnit(latitude)) : 0f;
        return new Vector3((float)x, y, (float)z);
    }

    /// <summary>The geographic position of a map-local point (its height is ignored).</summary>
    public (double latitude, double longitude) WorldToGeoPosition(Vector3 local)
    {
        var size = worldSize;
        return (WebMercator.Latitude(m_CenterY - local.Z / size), WebMercator.Longitude(m_CenterX + local.X / size));
    }

    /// <summary>The map-local point under a screen pixel (y down).</summary>
    public Vector3 ScreenToMapLocal(Vector2 screenPoint)
    {
        var viewport = viewportSize;
        return new Vector3(screenPoint.X - viewport.X / 2, 0, viewport.Y / 2 - screenPoint.Y);
    }

    /// <summary>Map-local units per metre at the centre.</summary>
    public float WorldRelativeScale => (float)(worldSize / WebMercator.MetresPerUnit(CenterLatitudeLongitude.latitude));

    /// <summary>Moves the view with the finger: the content follows a drag of <paramref name="screenDelta"/> pixels.</summary>
    public void PanBy(Vector2 screenDelta)
    {
        var size = worldSize;
        m_CenterX -= screenDelta.X / size;
        m_CenterY -= screenDelta.Y / size;
        UpdateMap();
    }

    /// <summary>Zooms by <paramref name="levels"/> keeping the place under <paramref name="screenPoint"/> where it is.</summary>
    public void ZoomAround(float levels, Vector2 screenPoint)
    {
        var anchor = ScreenToMapLocal(screenPoint);
        var before = worldSize;
        var anchorX = m_CenterX + anchor.X / before;
        var anchorY = m_CenterY - anchor.Z / before;
        SetZoom(m_Zoom + levels);
        var after = worldSize;
        m_CenterX = anchorX - anchor.X / after;
        m_CenterY = anchorY + anchor.Z / after;
        UpdateMap();
    }

    /// <summary>Keeps the map moving at <paramref name="screenVelocity"/> pixels per second, slowing down.</summary>
    public void Fling(Vector2 screenVelocity) => m_FlingVelocity = float.IsFinite(screenVelocity.X) && float.IsFinite(screenVelocity.Y) ? screenVelocity : Vector2.Zero;

    public void StopFling() => m_FlingVelocity = Vector2.Zero;

    protected override void Awake()
    {
        tileProvider = new TileExtentProvider(this);
        SetCenterLatitudeLongitude(initialCenter.latitude, initialCenter.longitude);
        m_Zoom = Math.Clamp(initialZoom, minZoom, maxZoom);
    }

    protected override void Start()
    {
        if (tileSource is not null && web is not null)
        {
            m_Tiles = new MapTileLayer(this, tileSource, web, tileStore?.For(tileSource.tilesetId));
        }
        ApplyLimits();
        AlignCamera();
        isInitialized = true;
        OnInitialized.Invoke();
    }

    protected override void Update()
    {
        if (m_FlingVelocity == Vector2.Zero)
        {
            return;
        }
        var dt = Time.deltaTime;
        PanBy(m_FlingVelocity * dt);
        m_FlingVelocity *= MathF.Pow(Math.Clamp(flingRetention, 1e-6f, 1f), dt);
        if (m_FlingVelocity.LengthSquared() < 20f * 20f)
        {
            m_FlingVelocity = Vector2.Zero;
        }
    }

    protected override void LateUpdate()
    {
        var viewport = viewportSize;
        if (viewport != m_LastViewport)
        {
            // A turned phone: what is placed on the map is placed again for the new camera.
            m_LastViewport = viewport;
            UpdateMap();
        }
        AlignCamera();
        m_Tiles?.Refresh(Time.frameCount, Time.unscaledTime);
    }

    /// <summary>Keeps the camera straight over the map's origin, one unit per screen pixel.</summary>
    private void AlignCamera()
    {
        if (mapCamera is { } camera)
        {
            camera.orthographic = true;
            camera.orthographicSize = viewportSize.Y / 2;
            var origin = transform.position;
            camera.transform.position = new Vector3(origin.X, origin.Y + CameraHeight, origin.Z);
            camera.transform.rotation = TopDown;
        }
    }

    protected override void OnDestroy()
    {
        m_Tiles?.Dispose();
        m_LocationProvider?.Dispose();
        if (ownsTileStore)
        {
            tileStore?.Dispose();
        }
    }

    /// <summary>Height of the camera over the map plane, far above anything drawn on it.</summary>
    public const float CameraHeight = 1000f;

    /// <summary>The rotation that looks straight down with north at the top of the screen.</summary>
    public static readonly Quaternion TopDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    internal double centerX => m_CenterX;

    internal void MarkTilesDirty() => m_Tiles?.MarkDirty();

    internal void RefreshTilesNow()
    {
        m_Tiles?.MarkDirty();
        m_Tiles?.Refresh(Time.frameCount, Time.unscaledTime);
    }

    internal double centerY => m_CenterY;

    private void ApplyLimits()
    {
        m_Zoom = Math.Clamp(m_Zoom, minZoom, maxZoom);
        if (panBounds is { } b)
        {
            var west = WebMercator.X(Math.Min(b.west, b.east));
            var east = WebMercator.X(Math.Max(b.west, b.east));
            var north = WebMercator.Y(Math.Max(b.north, b.south));
            var south = WebMercator.Y(Math.Min(b.north, b.south));
            m_CenterX = Math.Clamp(m_CenterX, west, east);
            m_CenterY = Math.Clamp(m_CenterY, north, south);
        }
        m_CenterX = Math.Clamp(m_CenterX, 0.0, 1.0);
        m_CenterY = Math.Clamp(m_CenterY, 0.0, 1.0);
        if (!double.IsFinite(m_CenterX) || !double.IsFinite(m_CenterY))
        {
            m_CenterX = m_CenterY = 0.5;
        }
    }
}
