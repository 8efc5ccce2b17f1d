/*
 * Builds the shop list from the container and drives one detail view shared by the shops. Awake
 * publishes a fresh filter event wired to Initialize, and Start calls Initialize with an empty
 * query for the full list; each later filter call discards the rows and builds them again.
 * Initialize fills RetailerDuoPanel rows and ties each occupied slot's button to ShowDetail, which
 * rebinds the detail buttons to the chosen shop. OnDiscountClick then swaps the text between
 * discount and shop by replacing the discount button's action on each press.
 */
using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;
using Generics.Events;

/// <summary>
/// The retailer screen: the app's shops two per row, narrowed to a category from the side menu,
/// and a detail view with the shop's text and picture, buttons to call it, open its website, walk
/// there with Google Maps, and a discount button that toggles between discount and shop.
/// </summary>
public class RetailerController : Behaviour
{
    /// <summary>
    /// Initialize treats this category like an empty query: no shop is filtered out.
    /// </summary>
    public const string ALL_RETAILERS = "all_retailers";

    private static readonly EngineLocal<StringResponseEvent> s_OnFilterApplied = new(static () => new StringResponseEvent());

    /// <summary>The side menu's category entries call this with a category; created afresh when the screen starts.</summary>
    public static StringResponseEvent m_OnFilterApplied => s_OnFilterApplied.Value;

    public TovoContainer? container;
    public Prefab? retailerDuoPanel;
    public Transform? parentTransform;
    public RawImage? detailImage;
    public Text? detailTitle;
    public Text? detailText;
    public TextController? m_DetailTextController;
    public Button? callButton;
    public Button? websiteButton;
    public Button? routeButton;
    public Button? m_DiscountButton;

    /// <summary>The app's services: texts, the system browser, cached pictures.</summary>
    public LocalizationStore? localization;
    public IUrlOpener? urlOpener;
    public IContentCache? contentCache;

    /// <summary>Called when a slot opens the detail view (the scene slides it in).</summary>
    public Action? showDetail;

    public readonly string m_MapsTemplate = "https://www.google.com/maps/dir/?api=1&destination={0},{1}";
    /// <summary>
    /// Setters of the current rows only, gathered by Initialize so that OnChangeColor need not
    /// search the hierarchy.
    /// </summary>
    public List<ImageColorSetter> imageColorSetters = new();
    public List<TextColorSetter> textColorSetters = new();

    protected override void Awake()
    {
        // The event must be in place before Start creates rows, because each row subscribes to the
        // current one in its own Awake. A new event also leaves behind the listeners of an earlier
        // screen.
        var filterApplied = new StringResponseEvent();
        s_OnFilterApplied[Engine] = filterApplied;
        filterApplied.AddListener(Initialize);
    }

    protected override void Start() => Initialize("");

    /// <summary>
    /// Rebuilds the list for one category, matched exactly against the shop's subtype; an unknown
    /// category gives an empty list. The query must not be null, since its length is read.
    /// </summary>
    public void Initialize(string query)
    {
        if (parentTransform is not null)
        {
            for (var i = parentTransform.childCount - 1; i >= 0; i--)
            {
                var row = parentTransform.GetChild(i).gameObject;
                // Deactivating first lets the row's OnDisable stop its loads and release its
                // pictures, whenever Destroy takes effect.
                row.SetActive(false);
                Destroy(row);
            }
        }
        imageColorSetters = new List<ImageColorSetter>();
        textColorSetters = new List<TextColorSetter>();
        var all = container?.getRetailers() ?? [];
        var shown = new Queue<RetailerHolder>(query.Length == 0 || query == ALL_RETAILERS ? all : all.Where(r => r.retailer.subtype == query));
        if (retailerDuoPanel is null || parentTransform is null)
        {
            return;
        }
        var tint = "#" + ColorUtility.ToHtmlStringRGB(ColorUtility.FromFloats(container!.defaultColor));
        // Rounds up so an odd shop gets a row: 5 shops give (5 + 1) / 2 = 3 rows, and none give 0.
        var rows = (shown.Count + 1) / 2;
        for (var i = 0; i < rows; i++)
        {
            var row = Engine.Instantiate(retailerDuoPanel, parentTransform);
            var images = row.GetComponentsInChildren<ImageColorSetter>(includeInactive: true);
            var texts = row.GetComponentsInChildren<TextColorSetter>(includeInactive: true);
            images.ForEach(s => s.OnChangeColor(tint));
            texts.ForEach(s => s.OnChangeColor(tint));
            imageColorSetters.AddRange(images);
            textColorSetters.AddRange(texts);
            var panel = row.GetComponent<RetailerDuoPanel>()!;
            for (var slot = 0; slot < 2; slot++)
            {
                // Null once the queue is empty, as in the second slot of the last row when the
                // count is odd; populate hides that slot's picture.
                var holder = shown.Count > 0 ? shown.Dequeue() : null;
                panel.populate(slot, holder, slot == 1);
                if (holder is not null && panel.rhButtons[slot] is { } button)
                {
                    // The image is captured, not its texture: the row loads its picture only once
                    // on screen, so ShowDetail has to read the texture at click time.
                    var picture = panel.rhImages[slot];
                    button.onClick.AddListener(() => ShowDetail(holder, picture));
                }
            }
        }
    }

    private void ShowDetail(RetailerHolder rh, RawImage? slotPicture)
    {
        if (m_DiscountButton is not null)
        {
            // The same button served the shop opened before, perhaps in its "close" state, so its
            // old action must go or a press would act on both shops.
            m_DiscountButton.onClick.RemoveAllListeners();
            m_DiscountButton.onClick.AddListener(() => OnDiscountClick(rh));
            m_DiscountButton.gameObject.SetActive(rh.discount.discount.info.Length > 0);
            SetLabel(m_DiscountButton, Translate("view_discount"));
        }
        if (detailImage is not null)
        {
            // Borrowed from the list row, which still owns and disposes it; null if the slot has
            // no picture yet.
            detailImage.texture = slotPicture?.texture;
        }
        m_DetailTextController?.SetText(rh.retailer.info, false, false);
        SetText(detailTitle, rh.retailer.name);
        Replace(callButton, () => urlOpener?.OpenURL("tel://" + rh.retailer.phone));
        Replace(websiteButton, () =>
        {
            // The completed address is written back to the shop, so a second press finds the
            // scheme and adds nothing.
            if (!rh.retailer.website.Contains("http", StringComparison.Ordinal))
            {
                rh.retailer.website = "http://" + rh.retailer.website;
            }
            urlOpener?.OpenURL(rh.retailer.website);
        });
        // Invariant formatting keeps the decimal point: 48.5 and 9.25 give "48.5,9.25", where a
        // comma culture would give "48,5,9,25" and blur the two coordinates.
        Replace(routeButton, () => urlOpener?.OpenURL(string.Format(CultureInfo.InvariantCulture, m_MapsTemplate, rh.retailer.latitude, rh.retailer.longitude)));
        showDetail?.Invoke();
    }

    /// <summary>
    /// Shows the discount and turns the button into "close"; that action restores the shop's name
    /// and text and binds this method again, so presses alternate between the two states.
    /// </summary>
    public void OnDiscountClick(RetailerHolder rhs)
    {
        ArgumentNullException.ThrowIfNull(rhs);
        var discount = rhs.discount.discount;
        m_DetailTextController?.SetText(discount.info, false, false);
        SetText(detailTitle, discount.title);
        if (m_DiscountButton is not null)
        {
            SetLabel(m_DiscountButton, Translate("close_discount"));
            Replace(m_DiscountButton, () =>
            {
                SetText(detailTitle, rhs.retailer.name);
                m_DetailTextController?.SetText(rhs.retailer.info, false, false);
                SetLabel(m_DiscountButton, Translate("view_discount"));
                Replace(m_DiscountButton, () => OnDiscountClick(rhs));
            });
        }
        // Text and button have switched by now, so without a cached picture the detail view just
        // keeps the image it had.
        if (contentCache is null || rhs.discount.image.getFileLocation(contentCache) is not { } file)
        {
            Debug.LogError("No cached picture for the discount of " + rhs.retailer.name);
            return;
        }
        // A texture of its own: the list slot's picture the detail view showed stays in the list.
        detailImage?.LoadImage(file, keepAsset: true, host: this);
    }

    public void OnChangeColor(string color)
    {
        imageColorSetters.ForEach(s => s.OnChangeColor(color));
        textColorSetters.ForEach(s => s.OnChangeColor(color));
    }

    public void OnBackToMenu()
    {
    }

    private static void Replace(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }
        // Clearing first leaves one code-added action on the button, however often the view is
        // refilled.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    private static void SetLabel(Button button, string text)
    {
        // Inactive children count because ShowDetail may have just hidden the discount button
        // whose label it sets.
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.text = text;
        }
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>
    /// Without a store or a translation the term itself is shown.
    /// </summary>
    private string Translate(string term) => localization?.GetTranslation(term) ?? term;
}
