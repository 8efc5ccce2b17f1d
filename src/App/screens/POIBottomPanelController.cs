using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Device;
using CityWalk.Engine.Events;
using CityWalk.Engine.Media;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;
using Generics.Events;

/// <summary>
/// The panel a tapped POI marker slides up on a walked route: number and name, teaser and detail
/// text, picture, audio player, and an open button that pushes the POI's AR or panorama view when
/// the visitor is within <see cref="OpenDistance"/> metres (anywhere for the test account).
/// </summary>
public class POIBottomPanelController : Behaviour
{
    public const string SHOW = "Show";
    public const string HIDE = "Hide";

    /// <summary>Metres within which the open button opens the POI's view.</summary>
    public const float OpenDistance = 100f;

    public Animator? _animator;
    public TovoContainer? container;
    public RawImage? poiImage;
    public AudioSource? audioSource;
    public Text? routePoiTitle;
    public Text? routePoiTeaser;
    public Text? detailTitle;
    public Text? detailBody;
    public TextController? m_DetailTextController;
    public Button? routePoiButton;
    public GameEvent? OnPush;

    /// <summary>Raised with true when the panel slides up and false when it slides away (the audio player stops then).</summary>
    public readonly EngineEvent<bool> onToggle = new();

    /// <summary>The app's services: the cache, texts, the phone's position and the test relaxations.</summary>
    public IContentCache? contentCache;
    public LocalizationStore? localization;
    public ILocationService? locationService;
    public TestAccount? testAccount;
    public Preferences? preferences;

    public RouteObject? ro;
    public Routepoi? rp;
    public bool initial = true;

    protected override void Awake() => _animator ??= GetComponent<Animator>();

    /// <summary>Takes the started route (the container's selected route) as the one being walked.</summary>
    public void OnStartRoute() => ro = container?.GetSelectedRoute();

    public void OnPoiToggle(string routePointId)
    {
        _ = int.TryParse(routePointId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id);
        if (rp is not null && rp.id == id)
        {
            if (IsInState(SHOW))
            {
                rp = null;
                _animator!.SetTrigger(HIDE);
                onToggle.Invoke(false);
            }
            return;
        }
        if (IsInState(HIDE) || initial)
        {
            _animator?.SetTrigger(SHOW);
            onToggle.Invoke(true);
        }
        ro ??= container?.GetSelectedRoute();
        if (ro?.routepois.FirstOrDefault(p => p.id == id) is not { } poi)
        {
            return;
        }
        rp = poi;
        populateRoutePOIDetails(poi);
    }

    public void populateRoutePOIDetails(Routepoi poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        initial = false;
        var title = poi.number + ". " + poi.name;
        SetText(routePoiTitle, title);
        SetText(detailTitle, title);
        SetText(routePoiTeaser, poi.info_text.StripHtml());
        m_DetailTextController?.SetText(poi.info_text, false, false);
        ro?.setSelectedPoi(poi);

        if (poiImage is not null && contentCache is not null && poi.image.getFileLocation(contentCache) is { } file)
        {
            poiImage.LoadImage(file, keepAsset: false, host: this);
        }
        audioSource?.gameObject.SetActive(poi.has_audio);
        routePoiButton?.gameObject.SetActive(poi.has_ar);
        if (poi.has_audio)
        {
            StartCoroutine(loadAudioClip(poi.audio_url));
        }
        if (routePoiButton is not null)
        {
            routePoiButton.onClick.RemoveAllListeners();
            routePoiButton.onClick.AddListener(() => Open(poi));
        }
    }

    private void Open(Routepoi poi)
    {
        var here = locationService?.lastData ?? default;
        var d = GeoUtils.distanceInMeters(here.latitude, here.longitude, poi.latitude, poi.longitude);
        if (d < OpenDistance || TestRelaxations.Open(container?.getUser(), testAccount, preferences))
        {
            ro?.setSelectedPoi(poi);
            OnPush?.RaiseWithString(CompassArrow.SceneFor(poi, Debug));
            return;
        }
        PopupController.populateDismiss(PopupType.MessageDismissable, Translate("poi_not_in_range"), "OK", null);
    }

    public IEnumerator loadAudioClip(string uri)
    {
        if (contentCache is null || audioSource is null || uri.Length == 0)
        {
            yield break;
        }
        // A clip that cannot be read leaves the player without one, quietly.
        yield return CachedFileReader.ReadAudioClip(contentCache.ToLocalFile(uri), (clip, _) =>
        {
            if (clip is not null)
            {
                audioSource.clip = clip;
            }
        });
    }

    public void OnStopRoute()
    {
        if (IsInState(SHOW))
        {
            rp = null;
            _animator!.SetTrigger(HIDE);
            onToggle.Invoke(false);
        }
        ro = null;
    }

    private bool IsInState(string state) => _animator is { } animator && animator.IsInState(state);

    private static void SetText(Text? label, string value)
    {
        if (label is not null)
        {
            label.text = value;
        }
    }

    private string Translate(string term) => localization?.GetTranslation(term) ?? term;
}
