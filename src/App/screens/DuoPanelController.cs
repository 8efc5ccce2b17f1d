/*
 * Fills the two slots of a treasure chest row and keeps them up to date as POIs are found.
 * populate binds a POI to a slot, asks for the fitting picture and, if the POI is not yet found,
 * listens for its found event, which leads to OnFound. While the row is hidden, picture requests
 * wait in m_PendingPictures and finds in m_LoadWhenShown; OnEnable works off both. OnDestroy
 * detaches the listeners and disposes the loaded textures.
 */
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// One row of the treasure chest: two slots that show a POI's not-yet-found picture until it is
/// found, then its treasure picture and name. Finds made while the row is hidden are shown when it
/// is next enabled.
/// </summary>
public class DuoPanelController : Behaviour
{
    public const string SHORTCUT_MESSAGE = "Je hebt iets gevonden. Kijk met de camera om je heen om het te zoeken!";
    public const string SHORTCUT_BUTTON = "OPEN CAMERA";

    public TovoContainer? container;
    public RawImage?[] poiImages = new RawImage?[2];
    public Text?[] poiText = new Text?[2];
    public Button?[] poiButtons = new Button?[2];
    public Texture? defaultTex;
    public GameEvent? OnPush;

    public IContentCache? contentCache;
    public TestAccount? testAccount;
    public Preferences? preferences;

    public readonly Routepoi?[] pois = new Routepoi?[2];
    public readonly Dictionary<Routepoi, int> m_LoadWhenShown = new();
    /// <summary>
    /// The handlers are kept because RemoveListener needs the same delegate that was added; a new
    /// lambda would not match it.
    /// </summary>
    private readonly Action?[] m_FoundHandlers = new Action?[2];

    // Pictures asked for while the row was hidden (the chest is built closed); loaded when it shows.
    private readonly Dictionary<int, (TovoImage picture, bool keepPrevious)> m_PendingPictures = new();

    /// <summary>
    /// index is 0 or 1, and a null POI hides the slot's picture and label. Call it once per slot:
    /// each call adds a click listener, and only the latest found handler is remembered for
    /// removal.
    /// </summary>
    public void populate(int index, Routepoi? poi)
    {
        if (poi is null)
        {
            poiImages[index]?.gameObject.SetActive(false);
            poiText[index]?.gameObject.SetActive(false);
            return;
        }
        pois[index] = poi;
        poiButtons[index]?.onClick.AddListener(() => Shortcut(poi));
        if (poi.wasFound)
        {
            SetLabel(index, poi.name);
            ShowLocal(index, poi.treasure_image, keepPrevious: true);
        }
        else
        {
            Action handler = () => OnFound(index, poi);
            m_FoundHandlers[index] = handler;
            poi.found.AddListener(handler);
            ShowLocal(index, poi.treasure_inactive_image, keepPrevious: true);
        }
        if (poiText[index] is { } label)
        {
            label.color = ThemeColor() ?? Color32.Black;
        }
    }

    /// <summary>
    /// Null when there is no selected route, no matching theme or no readable colour; the label
    /// then turns black.
    /// </summary>
    private Color32? ThemeColor()
    {
        var themeId = container?.GetSelectedRoute()?.route.theme_id;
        var theme = container?.themes.FirstOrDefault(t => t.id == themeId);
        return theme is not null && ColorUtility.TryParseHtmlString(theme.theme.color, out var color) ? color : null;
    }

    private void OnFound(int index, Routepoi poi)
    {
        if (!gameObject.activeInHierarchy)
        {
            m_LoadWhenShown[poi] = index;
            return;
        }
        Debug.Log("Poi " + poi.id + " found");
        SetLabel(index, poi.name);
        ShowLocal(index, poi.treasure_image, keepPrevious: true);
    }

    protected override void OnEnable()
    {
        // Waiting pictures go before the finds, so a POI found while hidden asks for its not-found
        // picture first and its treasure picture last.
        foreach (var (index, (picture, keep)) in m_PendingPictures)
        {
            ShowLocal(index, picture, keep);
        }
        m_PendingPictures.Clear();
        foreach (var (poi, index) in m_LoadWhenShown)
        {
            Debug.Log(poi.name + " now found!");
            if (poi.treasure_image.url.Length > 0)
            {
                // True when the slot has no texture or still shows defaultTex, false when another
                // picture is in place.
                var keep = poiImages[index]?.texture is not { } shown || shown == defaultTex;
                ShowLocal(index, poi.treasure_image, keep);
            }
            SetLabel(index, poi.name);
        }
        m_LoadWhenShown.Clear();
    }

    private void Shortcut(Routepoi poi)
    {
        if (!TestRelaxations.Shortcut(container?.getUser(), testAccount, preferences))
        {
            return;
        }
        PopupController.populateDismiss(PopupType.MessageDismissable, SHORTCUT_MESSAGE, SHORTCUT_BUTTON, () =>
        {
            // The POI is selected before the event is raised, so handlers of OnPush already find
            // it as the selected one.
            container?.GetSelectedRoute()?.setSelectedPoi(poi);
            OnPush?.RaiseWithString(CompassArrow.SceneFor(poi, Debug));
        });
    }

    private void ShowLocal(int index, TovoImage picture, bool keepPrevious)
    {
        if (!isActiveAndEnabled)
        {
            // Keyed by slot, so a later request replaces an earlier one and only the newest
            // picture is loaded when the row shows.
            m_PendingPictures[index] = (picture, keepPrevious);
            return;
        }
        if (poiImages[index] is { } image && contentCache is not null && picture.getFileLocation(contentCache) is { } file)
        {
            image.LoadImage(file, keepPrevious, this);
        }
    }

    private void SetLabel(int index, string text)
    {
        if (poiText[index] is { } label)
        {
            label.text = text;
        }
    }

    protected override void OnDestroy()
    {
        for (var i = 0; i < 2; i++)
        {
            if (pois[i] is { } poi && m_FoundHandlers[i] is { } handler)
            {
                poi.found.RemoveListener(handler);
            }
            // defaultTex is a shared setting and is left alone; other textures still in the slots
            // are released with the row.
            if (poiImages[i]?.texture is { } texture && texture != defaultTex)
            {
                texture.Dispose();
            }
        }
    }
}
