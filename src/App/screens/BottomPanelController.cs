using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;

/// <summary>
/// The panel that slides up when a starting-point marker is tapped: the routes that start there,
/// one at a time (title, short text, length, duration, picture; previous and next when there are
/// several), and the route detail screen's texts for the route shown. A second tap on the same
/// marker, or the start of a walk, slides it away.
/// </summary>
public class BottomPanelController : Behaviour
{
    public const string SHOW = "Show";
    public const string HIDE = "Hide";

    public Animator? _animator;
    public TovoContainer? container;
    public RouteDownloadController? routeDownloadController;
    public MapController? mapController;

    /// <summary>Scene reference: where "hour" and "minutes" are translated.</summary>
    public LocalizationStore? localization;

    public Text? _title;
    public Text? _body;
    public Text? _detailTitleText;
    public TextController? _detailBodyText;
    public Text? _distanceWidget;
    public Text? _timeWidget;
    public Text? _timeUnitText;
    public Text? _detailDistanceWidget;
    public Text? _detailTimeWidget;
    public Text? _detailTimeUnitText;
    public GameObject? _selectionButons;
    public RawImage? routeRawImage;

    /// <summary>The file cache the route pictures are read from.</summary>
    public IContentCache? contentCache;

    public Startingpoint? sp;
    public List<RouteObject> selectedRoutes = new();
    public int selectedIndex;
    public bool initial = true;

    protected override void Awake() => _animator ??= GetComponent<Animator>();

    /// <summary>A starting-point marker was tapped (its id as text).</summary>
    public void OnProjectToggle(string startingPointId)
    {
        var id = int.TryParse(startingPointId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : (int?)null;
        if (sp is not null && sp.id == id)
        {
            if (IsInState(SHOW))
            {
                Close();
            }
            return;
        }
        if (IsInState(HIDE) || initial)
        {
            _animator?.SetTrigger(SHOW);
            ClearPicture();
        }
        if (container is null || id is null || container.getAllStartingPoints().FirstOrDefault(p => p.id == id) is not { } point)
        {
            return;
        }
        sp = point;
        selectedRoutes = container.routesWithStartingpoint(point);
        selectedIndex = 0;
        populateRouteDetails(selectedRoutes.FirstOrDefault(), omitWidgets: false);
        _selectionButons?.SetActive(selectedRoutes.Count > 1);
    }

    public void selectNext()
    {
        if (selectedRoutes.Count == 0)
        {
            return;
        }
        selectedIndex = selectedIndex + 1 >= selectedRoutes.Count ? 0 : selectedIndex + 1;
        populateRouteDetails(selectedRoutes[selectedIndex], false);
    }

    public void selectPrevious()
    {
        if (selectedRoutes.Count == 0)
        {
            return;
        }
        selectedIndex = selectedIndex - 1 < 0 ? selectedRoutes.Count - 1 : selectedIndex - 1;
        populateRouteDetails(selectedRoutes[selectedIndex], false);
    }

    /// <summary>Fills the panel and the detail screen for one route; the panel's own widgets stay as they are with <paramref name="omitWidgets"/>.</summary>
    public void populateRouteDetails(RouteObject? routeObject, bool omitWidgets)
    {
        if (routeObject is null)
        {
            return;
        }
        if (routeDownloadController is not null)
        {
            routeDownloadController.routeObject = routeObject;
        }
        var details = routeObject.route;
        SetText(_title, routeObject.name);
        SetText(_body, details.info_text.StripHtml());
        SetText(_detailTitleText, routeObject.name);
        _detailBodyText?.SetText(details.info_text, true, false);
        initial = false;
        if (!omitWidgets)
        {
            ShowDistance(_distanceWidget, details.length);
            ShowDuration(_timeWidget, _timeUnitText, details.duration);
        }
        ShowDuration(_detailTimeWidget, _detailTimeUnitText, details.duration);
        ShowDistance(_detailDistanceWidget, details.length);
        ShowPicture(routeObject);
    }

    /// <summary>The walk starts: the panel slides away.</summary>
    public void OnStartRoute()
    {
        if (IsInState(SHOW))
        {
            Close();
        }
    }

    private void Close()
    {
        sp = null;
        _distanceWidget?.gameObject.SetActive(false);
        _timeWidget?.gameObject.SetActive(false);
        _animator?.SetTrigger(HIDE);
    }

    private bool IsInState(string state) => _animator is { } animator && animator.IsInState(state);

    /// <summary>Shown with the length as written for a float when it is above 1; hidden otherwise.</summary>
    private static void ShowDistance(Text? widget, float length)
    {
        if (widget is null)
        {
            return;
        }
        var shown = length > 1f;
        widget.gameObject.SetActive(shown);
        if (shown)
        {
            widget.text = length.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Above 60 minutes whole hours, from 1 to 60 the minutes, 0 or below hidden.</summary>
    private void ShowDuration(Text? widget, Text? unit, int minutes)
    {
        if (widget is null)
        {
            return;
        }
        if (minutes <= 0)
        {
            widget.gameObject.SetActive(false);
            return;
        }
        widget.gameObject.SetActive(true);
        var hours = minutes > 60;
        widget.text = (hours ? minutes / 60 : minutes).ToString(CultureInfo.InvariantCulture);
        SetText(unit, Translate(hours ? "hour" : "minutes"));
    }

    private void ShowPicture(RouteObject route)
    {
        if (routeRawImage is null)
        {
            return;
        }
        if (route.image.url.Length > 0 && contentCache is not null && route.image.getFileLocation(contentCache) is { } file)
        {
            routeRawImage.LoadImage(file, keepAsset: false, host: this);
        }
        else
        {
            ClearPicture();
        }
    }

    private void ClearPicture()
    {
        if (routeRawImage?.texture is { } texture)
        {
            texture.Dispose();
            routeRawImage.texture = null;
        }
    }

    private string Translate(string term) => localization?.GetTranslation(term) ?? term;

    private static void SetText(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
