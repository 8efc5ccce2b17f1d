/*
 * Runs a treasure hunt from OnRouteStart to OnRouteStop. Starting subscribes to location updates,
 * fills navPoiQueue and sets three repeating calls going: two sample the compass into short
 * queues, and one turns the needle using the averaged heading and the last known location. Each
 * location update measures the distance to currentTarget; when it is small enough, triggerNav
 * announces the POI and Dequeue moves on to the next point. Dismissing that message starts
 * PushSceneOnRotate, which raises OnPush with the scene. Heading and location are static fields
 * indexed by Engine, so they are shared by the components of one engine.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Media;
using CityWalk.Engine.Routines;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;
using ApiManagement;
using Generics.Events;

/// <summary>
/// The treasure hunt's compass: samples and smooths the heading, turns the needle towards the next
/// navigation point, counts a POI as found within <see cref="TriggerDistance"/> metres, warns once
/// per point when the visitor is outside its radius, and opens the found POI's AR or panorama view
/// once the phone is turned to landscape.
/// </summary>
public class CompassArrow : Behaviour
{
    /// <summary>Metres from a navigation point at which its POI counts as found; a point's radius only sets the warning.</summary>
    public const float TriggerDistance = 10f;

    public const string PanoramaAssetType = "360_texture";

    /// <summary>
    /// {0} is the latitude and {1} the longitude. Format it with the invariant culture, because a
    /// decimal comma would be mixed up with the comma between the two numbers.
    /// </summary>
    public const string MapsSearchTemplate = "https://www.google.com/maps/search/?api=1&query={0},{1}";

    // Read by the AR placement; kept per engine, so apps running side by side never read each other's compass.
    private static readonly EngineLocal<LocationInfo> s_LastKnownLocation = new();
    private static readonly EngineLocal<float> s_CurrentAverage = new();
    private static readonly EngineLocal<float> s_CurrentMagnitudeAverage = new();
    /// <summary>
    /// Set in triggerNav when a POI is found: the angle from the POI to its trackable, relative to
    /// the averaged heading of that moment. It is not updated as the phone turns afterwards.
    /// </summary>
    private static readonly EngineLocal<float> s_TrackableAngleToHeading = new();

    public static LocationInfo lastKnownLocation => s_LastKnownLocation.Value;
    public static float currentAverage => s_CurrentAverage.Value;
    public static float currentMagnitudeAverage => s_CurrentMagnitudeAverage.Value;
    public static float trackableAngleToHeading => s_TrackableAngleToHeading.Value;

    public TovoContainer? container;
    public GameEvent? OnPush;

    public GameObject? TreasureHuntPanel;
    public GameObject? DeviceOrientationPanel;

    public RawImage? Background;
    public RawImage? CompassBackground;
    public RawImage? Arrow;
    public RawImage? CompassOverlay;
    public Texture? defaultBackgroundTexture;
    public Texture? defaultCompassBackground;
    public Texture? defaultCompassArrow;
    public Texture? defaultCompassOverlay;

    public Transform? needle;
    public Transform? debugNeedle;

    public int sampleRate = 8;
    public int magnitudeSampleRate = 4;
    public int headingUpdateRate = 4;
    public int sampleCount = 6;
    public int magnitudeSampleCount = 6;

    public Text? statusText;
    public Text? distanceText;
    public Text? headingText;
    public Text? magnitudeText;
    public Text? mapHeading;

    /// <summary>The phone and the app's services the compass reads and drives.</summary>
    public ILocationService? _locationProvider;
    public ICompass? compass;
    public IDeviceOrientation? deviceOrientation;
    public IScreen? screen;
    public IUrlOpener? urlOpener;
    public LocalizationStore? localization;
    public IContentCache? contentCache;
    public ApplicationInfo? applicationInfo;
    public TestAccount? testAccount;

    public AudioSource? source;
    public LocationServiceStatus status;

    public readonly Queue<Navpoint> navPoiQueue = new();
    public Navpoint? currentTarget;
    public readonly Queue<float> headingQueue = new();
    public readonly Queue<float> magnitudeQueue = new();
    public float angleToHeading;
    public float lastLerpedAverage;
    public Coroutine? needleLerpRoutine;
    public Coroutine? debugRoutine;
    /// <summary>
    /// True from the start of a hunt until OnRouteStop. Routes that are not hunts leave it unset,
    /// so stopping them does no clean-up.
    /// </summary>
    public bool wasEnabled;
    /// <summary>
    /// Ids of the points already warned about. Emptied when a hunt starts, so each new hunt may
    /// warn again.
    /// </summary>
    public readonly List<int> warnedForNavs = new();

    /// <summary>
    /// Keeps the location handler attached at most once when routes are started repeatedly, and
    /// tells OnRouteStop and OnDestroy whether there is anything to detach.
    /// </summary>
    private bool m_Subscribed;

    protected override void Start()
    {
        source = GetComponent<AudioSource>() ?? source;
        if (screen is not null)
        {
            screen.autorotateToLandscapeLeft = false;
            screen.autorotateToLandscapeRight = false;
            screen.autorotateToPortrait = false;
            screen.autorotateToPortraitUpsideDown = false;
        }
    }

    /// <summary>
    /// Prepares everything a hunt needs and makes its first point the target. For another kind of
    /// route, or none, it only hides the hunt panel and returns.
    /// </summary>
    public void OnRouteStart()
    {
        var route = container?.GetSelectedRoute();
        var hunt = route?.route.is_treasure_hunt == true;
        TreasureHuntPanel?.SetActive(hunt);
        if (route is null || !hunt)
        {
            return;
        }
        warnedForNavs.Clear();
        var debug = testAccount?.Matches(container!.getUser()) == true;
        foreach (var readout in new Component?[] { statusText, distanceText, headingText, magnitudeText, mapHeading, debugNeedle })
        {
            readout?.gameObject.SetActive(debug);
        }

        wasEnabled = true;
        // A service that is running or still initializing is left alone; a null provider does not
        // match the pattern either, and the hunt then goes on without locations.
        if (_locationProvider is { status: not LocationServiceStatus.Running and not LocationServiceStatus.Initializing })
        {
            _locationProvider.Start();
        }
        if (compass is not null)
        {
            compass.enabled = true;
        }
        // Headings left from an earlier hunt would otherwise be averaged with the first new ones.
        headingQueue.Clear();
        magnitudeQueue.Clear();
        // Math.Max keeps a rate of 0 from dividing by zero. With the default 8 samples a second
        // and 6 kept, the heading window is full after about 0.6 seconds, before LerpToAverage
        // first runs at 1 second.
        InvokeRepeating(SampleHeading, 0f, 1f / Math.Max(1, sampleRate));
        InvokeRepeating(SampleMagnitude, 0f, 1f / Math.Max(1, magnitudeSampleRate));
        InvokeRepeating(LerpToAverage, 1f, 1f / Math.Max(1, headingUpdateRate));

        if (_locationProvider is not null)
        {
            status = _locationProvider.status;
            if (!m_Subscribed)
            {
                _locationProvider.locationUpdated += OnLocationUpdated;
                m_Subscribed = true;
            }
        }
        ShowCompassPictures(route);

        // Points left over from an earlier route are dropped first. The points are visited by
        // ascending position, and the Dequeue below takes the first one as target, or sets none
        // when the route has no points.
        navPoiQueue.Clear();
        foreach (var point in route.navigation_points.OrderBy(p => p.position))
        {
            navPoiQueue.Enqueue(point);
        }
        Dequeue();
    }

    /// <summary>
    /// Puts the default pictures back first, so nothing of an earlier route stays visible. The
    /// route's own arrow decides whether its other pictures are used at all: without one, the whole
    /// default set remains.
    /// </summary>
    private void ShowCompassPictures(RouteObject route)
    {
        Show(Background, defaultBackgroundTexture, true);
        Show(CompassBackground, defaultCompassBackground, true);
        Show(Arrow, defaultCompassArrow, true);
        Show(CompassOverlay, defaultCompassOverlay, true);
        if (!route.hasCompassImageType(CompassImageType.CompassArrow))
        {
            return;
        }
        // A missing background keeps the default one, but a missing compass background or overlay
        // is hidden, so the default parts are not mixed with the route's own arrow.
        LoadCustom(route, Background, CompassImageType.Background, hideWithout: false);
        LoadCustom(route, CompassBackground, CompassImageType.CompassBackground, hideWithout: true);
        LoadCustom(route, Arrow, CompassImageType.CompassArrow, hideWithout: false);
        LoadCustom(route, CompassOverlay, CompassImageType.CompassOverlay, hideWithout: true);
    }

    private static void Show(RawImage? image, Texture? texture, bool shown)
    {
        if (image is null)
        {
            return;
        }
        image.texture = texture;
        image.gameObject.SetActive(shown);
    }

    private void LoadCustom(RouteObject route, RawImage? image, CompassImageType type, bool hideWithout)
    {
        if (image is null)
        {
            return;
        }
        // No cache, no picture of this type and no cached file all end as null, and hideWithout
        // then decides between the default picture and none.
        var file = contentCache is null || !route.hasCompassImageType(type) ? null : route.getLocationForCompassImageType(type, contentCache);
        if (file is null)
        {
            image.gameObject.SetActive(!hideWithout);
            return;
        }
        image.gameObject.SetActive(true);
        image.LoadImage(new Uri(Path.GetFullPath(file)).AbsoluteUri, keepAsset: true, host: this);
    }

    /// <summary>
    /// Makes the next queued point the target, or null once the queue is empty; the last title then
    /// stays in statusText. Code that follows a call must read currentTarget again.
    /// </summary>
    public void Dequeue()
    {
        if (navPoiQueue.Count > 0)
        {
            currentTarget = navPoiQueue.Dequeue();
            if (statusText is not null)
            {
                statusText.text = currentTarget.title;
            }
        }
        else
        {
            currentTarget = null;
        }
    }

    public void SampleHeading()
    {
        var heading = compass?.trueHeading ?? 0f;
        Sample(headingQueue, sampleCount, heading);
        // The new sample must be in the queue before averaging: AverageHeading filters by the side
        // this heading is on, and the sample itself ensures that at least one value remains.
        s_CurrentAverage[Engine] = AverageHeading(headingQueue, heading);
        if (headingText is not null)
        {
            headingText.text = "Heading: " + (int)Math.Floor(s_CurrentAverage[Engine]);
        }
    }

    public void SampleMagnitude()
    {
        Sample(magnitudeQueue, magnitudeSampleCount, compass?.rawVector.Length() ?? 0f);
        s_CurrentMagnitudeAverage[Engine] = magnitudeQueue.Average();
        if (magnitudeText is not null)
        {
            magnitudeText.text = "Magnitude: " + (int)Math.Floor(s_CurrentMagnitudeAverage[Engine]);
        }
    }

    private static void Sample(Queue<float> queue, int capacity, float value)
    {
        // Drops the oldest value once the queue is full. The second test covers a capacity of 0,
        // where dequeuing from an empty queue would throw; the queue then holds just the newest
        // value.
        if (queue.Count >= capacity && queue.Count > 0)
        {
            queue.Dequeue();
        }
        queue.Enqueue(value);
    }

    /// <summary>Smooths a heading the way <see cref="SampleHeading"/> does: near north only the samples on the current side count.</summary>
    public static float AverageHeading(IReadOnlyCollection<float> samples, float current)
    {
        // Headings jump from 360 to 0 at north, so a plain mean goes wrong there: 350, 355 and 5
        // would give about 237. With a current heading of 5 only the values below 45 count, giving
        // 5. Average throws on an empty selection, so samples must include the current heading or
        // another on its side.
        IEnumerable<float> side = current > 315 ? samples.Where(h => h > 315) : current < 45 ? samples.Where(h => h < 45) : samples;
        return side.Average();
    }

    public void LerpToAverage()
    {
        // Ends the previous turns first, or two routines would write the same needle's rotation in
        // one frame.
        StopCoroutine(needleLerpRoutine);
        StopCoroutine(debugRoutine);
        if (currentTarget is not null)
        {
            angleToHeading = updateAngleToHeading(s_LastKnownLocation[Engine].latitude, s_LastKnownLocation[Engine].longitude, currentTarget.latitude, currentTarget.longitude);
        }
        // A turn lasts as long as the gap between two calls, 0.25 seconds at the default rate, so
        // the needle keeps moving until the next turn takes over.
        var time = 1f / Math.Max(1, headingUpdateRate);
        if (debugNeedle is not null)
        {
            debugRoutine = StartCoroutine(RotateLerp(debugNeedle, debugNeedle.localRotation, AboutScreenAxis(s_CurrentAverage[Engine]), time));
        }
        if (needle is not null)
        {
            needleLerpRoutine = StartCoroutine(RotateLerp(needle, needle.localRotation, AboutScreenAxis(-angleToHeading), time));
        }
        lastLerpedAverage = s_CurrentAverage[Engine];
    }

    private static Quaternion AboutScreenAxis(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>
    /// Turns t from one rotation to the other over time seconds, which must be above 0. Each frame
    /// adds its share to p: a 0.05 second frame of a 0.25 second turn adds 0.2. Capping p at 1
    /// makes the last step land exactly on the end rotation, and Lerp goes the shorter way round,
    /// so the needle crosses north instead of swinging back.
    /// </summary>
    public IEnumerator RotateLerp(Transform t, Quaternion from, Quaternion to, float time)
    {
        var p = 0f;
        while (p < 1f)
        {
            p += Engine.Time.deltaTime / time;
            t.localRotation = Quaternion.Normalize(Quaternion.Lerp(from, to, Math.Min(p, 1f)));
            yield return new WaitForEndOfFrame();
        }
    }

    public float updateAngleToHeading(double originLat, double originLong, double lat, double lng) =>
        GeoUtils.AngleToHeading(originLat, originLong, lat, lng, s_CurrentAverage[Engine]);

    public void OnLocationUpdated(LocationInfo location)
    {
        // Stored even when there is no target, because LerpToAverage reads it on its own schedule.
        s_LastKnownLocation[Engine] = location;
        if (currentTarget is not { } target)
        {
            return;
        }
        var d = GeoUtils.distanceInMeters(location.latitude, location.longitude, target.latitude, target.longitude);
        // Being found is tested before the radius, so a point with a radius below 10 metres can
        // still be found. With a radius of 50, 8 metres triggers, 30 does nothing and 60 warns.
        if (d <= TriggerDistance)
        {
            triggerNav();
            Debug.LogWarning("Trigger: " + d.ToString(CultureInfo.InvariantCulture));
        }
        else if (d >= target.radius && !warnedForNavs.Contains(target.id))
        {
            // Noted before the message is shown, so later updates do not raise it again for this
            // point, whatever the visitor answers.
            warnedForNavs.Add(target.id);
            var url = string.Format(CultureInfo.InvariantCulture, MapsSearchTemplate, target.latitude, target.longitude);
            PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, Translate("treasure_out_of_bounds"), confirmed =>
            {
                if (confirmed)
                {
                    urlOpener?.OpenURL(url);
                }
            });
        }
        if (distanceText is not null)
        {
            distanceText.text = "Distance: " + d.ToString(CultureInfo.InvariantCulture) + " meters";
        }
        // triggerNav may have moved on to the next point or cleared the target, so the field is
        // read again; d and the distance text still belong to the point measured above.
        if (currentTarget is { } next)
        {
            angleToHeading = updateAngleToHeading(location.latitude, location.longitude, next.latitude, next.longitude);
        }
    }

    /// <summary>
    /// Announces the current target's POI and moves on. It needs a non-null currentTarget. A point
    /// whose POI is not in the route is logged and skipped, so it cannot hold up the hunt.
    /// </summary>
    public void triggerNav()
    {
        source?.Play();
        var route = container?.GetSelectedRoute();
        var targetPoi = currentTarget!.route_poi_id;
        var poi = route?.routepois.FirstOrDefault(p => p.id == targetPoi);
        if (poi is null)
        {
            Debug.Log("No route_poi id or not found " + targetPoi);
        }
        else
        {
            // Without a trackable the POI's own position is used for the angle, while SceneFor
            // reads the missing trackable itself and picks the panorama.
            var trackable = poi.trackable ?? new Trackable { latitude = poi.latitude, longitude = poi.longitude };
            s_TrackableAngleToHeading[Engine] = updateAngleToHeading(poi.latitude, poi.longitude, trackable.latitude, trackable.longitude);
            route!.setSelectedPoi(poi);
            // Chosen now and captured by the callback, because Dequeue has replaced currentTarget
            // by the time the visitor dismisses the message.
            var scene = SceneFor(poi, Debug);
            PopupController.populateDismiss(PopupType.MessageDismissable, Translate("treasure_found").StripHtml(), Translate("open_camera"),
                () => StartCoroutine(PushSceneOnRotate(DeviceOrientation.LandscapeLeft, DeviceOrientationPanel, scene)));
        }
        Dequeue();
    }

    /// <summary>
    /// The view a found or opened POI shows: the panorama for 360° content, and also when its AR
    /// object sits on the POI itself (no direction to place it in); the AR view otherwise.
    /// </summary>
    public static string SceneFor(Routepoi poi, EngineLogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (poi.visualAsset?.visual_asset_type == PanoramaAssetType)
        {
            return SceneSwitcher.PANORAMA_SCENE;
        }
        var trackable = poi.trackable;
        if (trackable is null || GeoUtils.distanceInMeters(poi.latitude, poi.longitude, trackable.latitude, trackable.longitude) < 1f)
        {
            log?.LogWarning("Distance tiny, assuming texture");
            return SceneSwitcher.PANORAMA_SCENE;
        }
        return SceneSwitcher.AR_SCENE;
    }

    /// <summary>
    /// Checks the orientation once per frame, showing the panel until it matches, then raises
    /// OnPush once and ends. A phone already held that way gets the scene at once, without the
    /// panel.
    /// </summary>
    public IEnumerator PushSceneOnRotate(DeviceOrientation orientation, GameObject? panel, string scene)
    {
        while (true)
        {
            // Without a sensor the orientation is Unknown, which does not match the landscape
            // value triggerNav passes.
            var current = deviceOrientation?.orientation ?? DeviceOrientation.Unknown;
            if (current == orientation)
            {
                OnPush?.RaiseWithString(scene);
                panel?.SetActive(false);
                yield break;
            }
            if (panel is { activeSelf: false })
            {
                panel.SetActive(true);
            }
            var platform = applicationInfo?.platform ?? RuntimePlatform.Android;
            // In the editor and on iPhone the scene opens after 3 seconds whether or not the phone
            // was turned. An unknown platform counts as Android and keeps waiting for the turn.
            if (applicationInfo?.isEditor == true || platform == RuntimePlatform.IPhonePlayer)
            {
                yield return new WaitForSeconds(3f);
                OnPush?.RaiseWithString(scene);
                panel?.SetActive(false);
                yield break;
            }
            yield return new WaitForEndOfFrame();
            Debug.Log(current + " isn't " + orientation);
        }
    }

    public void OnRouteStop()
    {
        if (!wasEnabled)
        {
            return;
        }
        wasEnabled = false;
        // Ends the sampling and needle calls, then the running turns and any wait for rotation.
        // That wait can no longer hide its own panel, so the panel is hidden here.
        CancelInvoke();
        StopAllCoroutines();
        DeviceOrientationPanel?.SetActive(false);
        if (compass is not null)
        {
            compass.enabled = false;
        }
        container?.GetSelectedRoute()?.Reset();
        if (_locationProvider is not null && m_Subscribed)
        {
            _locationProvider.locationUpdated -= OnLocationUpdated;
            m_Subscribed = false;
        }
        ReleaseCustom(Background, defaultBackgroundTexture);
        ReleaseCustom(CompassBackground, defaultCompassBackground);
        ReleaseCustom(Arrow, defaultCompassArrow);
        ReleaseCustom(CompassOverlay, defaultCompassOverlay);
        currentTarget = null;
        navPoiQueue.Clear();
    }

    private static void ReleaseCustom(RawImage? image, Texture? fallback)
    {
        // A texture other than the default was loaded for this route, so it is disposed and the
        // default put back, leaving the image without a disposed texture. The defaults are kept
        // for the next hunt.
        if (image?.texture is { } texture && texture != fallback)
        {
            texture.Dispose();
            image.texture = fallback;
        }
    }

    /// <summary>
    /// The provider's event holds a reference to this object, so a component destroyed in the
    /// middle of a hunt must detach itself.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_locationProvider is not null && m_Subscribed)
        {
            _locationProvider.locationUpdated -= OnLocationUpdated;
            m_Subscribed = false;
        }
    }

    private string Translate(string term) => localization?.GetTranslation(term) ?? term;
}
