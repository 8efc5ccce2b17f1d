/*
 * Shows up to two shops, with the slot number 0 or 1 indexing the parallel arrays of widgets and
 * shops. RetailerController instantiates the row and calls populate for each slot. While enabled,
 * the row polls its visibility until it is first seen, then starts loading its cached pictures,
 * and it refreshes distances on each location update. OnDisable undoes this, so enabling the row
 * again starts a new check and load.
 */
using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Events;
using CityWalk.Engine.UI;

/// <summary>
/// One row of the retailer list: two shops with picture, name and distance in whole kilometres.
/// Pictures are loaded once the row is on screen and released when the row is disabled, so a long
/// list holds only the pictures of the rows shown.
/// </summary>
public class RetailerDuoPanel : Behaviour
{
    /// <summary>
    /// Also the longest a row scrolled into view normally waits before its pictures start loading.
    /// </summary>
    public const float VisibilityCheckSeconds = 0.5f;

    public RawImage?[] rhImages = new RawImage?[2];
    public Text?[] rhText = new Text?[2];
    public Text?[] distText = new Text?[2];
    public Button?[] rhButtons = new Button?[2];
    public EngineEvent<RetailerHolder> OnRetailerClick = new();

    /// <summary>The phone's position and the cached pictures.</summary>
    public ILocationService? locationService;
    public IContentCache? contentCache;

    /// <summary>The area the list shows rows in (its viewport); the screen when none.</summary>
    public RectTransform? viewport;

    /// <summary>
    /// A null entry marks an empty slot, which the distance, picture and filter code skips.
    /// </summary>
    public readonly RetailerHolder?[] rhs = new RetailerHolder?[2];
    public Graphic? rect;

    /// <summary>
    /// Null until Awake has subscribed, which tells OnDestroy whether there is anything to remove.
    /// </summary>
    private Action<string>? m_Filter;
    /// <summary>
    /// Pairs each subscription with one removal, even if locationService is assigned only after the
    /// row was enabled.
    /// </summary>
    private bool m_Subscribed;

    protected override void Awake()
    {
        rect ??= GetComponent<Graphic>();
        m_Filter = OnFilterApplied;
        RetailerController.m_OnFilterApplied.AddListener(m_Filter);
    }

    public void populate(int index, RetailerHolder? rh, bool finalize)
    {
        // Repeated from Awake so that a row filled before its Awake runs has its graphic too.
        rect ??= GetComponent<Graphic>();
        if (rh is null)
        {
            rhImages[index]?.gameObject.SetActive(false);
            return;
        }
        // Must be stored before the distance is shown, because SetDistance reads the shop from
        // here.
        rhs[index] = rh;
        ShowDistanceFromLastFix(index);
        if (rhText[index] is { } name)
        {
            name.text = rh.retailer.name;
        }
        rhButtons[index]?.onClick.AddListener(() => OnRetailerClick.Invoke(rh));
    }

    /// <summary>Whole kilometres, rounded down: anything under 1 km shows "0 km".</summary>
    public static string DistanceLabel(LocationInfo here, Retailer retailer)
    {
        ArgumentNullException.ThrowIfNull(retailer);
        var metres = GeoUtils.distanceInMeters(here.latitude, here.longitude, retailer.latitude, retailer.longitude);
        // For example, 12,850 m is 12.85 km, and the floor gives "12 km".
        return ((int)Math.Floor(metres / 1000f)).ToString(CultureInfo.InvariantCulture) + " km";
    }

    // Before the phone has a position there is no distance to show (not the distance to 0° N 0° E).
    private void ShowDistanceFromLastFix(int index)
    {
        if (locationService is { status: LocationServiceStatus.Running } location)
        {
            SetDistance(index, location.lastData);
        }
    }

    private void SetDistance(int index, LocationInfo here)
    {
        if (rhs[index] is { } rh && distText[index] is { } label)
        {
            label.text = DistanceLabel(here, rh.retailer);
        }
    }

    protected override void OnEnable()
    {
        InvokeRepeating(CheckVisibility, 0f, VisibilityCheckSeconds);
        // Updates are not received while the row is disabled, so the labels catch up from the last
        // known position.
        ShowDistanceFromLastFix(0);
        ShowDistanceFromLastFix(1);
        if (locationService is not null && !m_Subscribed)
        {
            locationService.locationUpdated += OnLocationUpdated;
            m_Subscribed = true;
        }
    }

    public bool isOnScreen
    {
        get
        {
            if (rect is null)
            {
                return false;
            }
            var screen = UiSystem.For(Engine).screenSize;
            // A viewport that is unset or has no Graphic falls back to the whole screen.
            var area = viewport?.GetComponent<Graphic>()?.screenRect ?? new Rect(0, 0, screen.X, screen.Y);
            var row = rect.screenRect;
            // Zero width counts as not visible. Both overlaps are needed: a row scrolled out of a
            // small viewport can still lie within the screen.
            return row.width > 0 && row.Overlaps(area) && row.Overlaps(new Rect(0, 0, screen.X, screen.Y));
        }
    }

    public void CheckVisibility()
    {
        if (!isOnScreen)
        {
            return;
        }
        // The first sighting ends the polling, so pictures are loaded once per enabling, not every
        // half second.
        CancelInvoke(CheckVisibility);
        for (var i = 0; i < 2; i++)
        {
            if (rhs[i] is { } rh && rhImages[i] is { } image && contentCache is not null && rh.image.getFileLocation(contentCache) is { } file
                && contentCache.FileExists(file) && gameObject.activeInHierarchy)
            {
                // The row hosts the routine so that StopAllCoroutines in OnDisable ends a load
                // still under way.
                image.LoadImage(file, keepAsset: false, host: this);
            }
        }
    }

    public void OnLocationUpdated(LocationInfo location)
    {
        for (var i = 0; i < 2; i++)
        {
            SetDistance(i, location);
        }
    }

    protected override void OnDisable()
    {
        CancelInvoke(CheckVisibility);
        // Loads stop before the textures go, or one finishing later would put a new picture on a
        // disabled row.
        StopAllCoroutines();
        foreach (var image in rhImages)
        {
            if (image?.texture is { } texture)
            {
                texture.Dispose();
                // Cleared because the next load disposes whatever texture it finds on the image,
                // which would be this one again.
                image.texture = null;
            }
        }
        if (locationService is not null && m_Subscribed)
        {
            locationService.locationUpdated -= OnLocationUpdated;
            m_Subscribed = false;
        }
    }

    private void OnFilterApplied(string filter)
    {
        Debug.Log("Applied filter: " + filter);
        for (var i = 0; i < 2; i++)
        {
            if (rhs[i] is { } rh)
            {
                rhImages[i]?.gameObject.SetActive(rh.retailer.subtype == filter);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (m_Filter is not null)
        {
            // The event outlives the row, so without this it would keep calling a destroyed one.
            RetailerController.m_OnFilterApplied.RemoveListener(m_Filter);
        }
    }
}
