/*
 * Lays out the shop list and the shop detail as two panels on one canvas and hands their widgets
 * to a RetailerController on that canvas. RetailerRowTemplate describes a list row, filling the
 * two slots of a RetailerDuoPanel with matching pictures, texts and buttons. The controller brings
 * up the detail through the showDetail callback, while the back and close buttons merely hide
 * their panel. Listeners tie the screen to the category filter, the colour change and the start of
 * a route.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// The retailer screen of apps with shops: a button under the route search opens the list (two shops
/// per row with live distances); a shop opens its detail with call, website, directions and discount.
/// A category chosen in the side menu narrows the list and opens it.
/// </summary>
public sealed partial class ZoomableMapSceneBuilder
{
    public const string RETAILER_SCREENS = "RetailerScreens";
    public const string RETAILERS_BUTTON = "RetailersButton";
    public const string RETAILER_LIST = "RetailerList";
    public const string RETAILER_DETAIL = "RetailerDetail";

    /// <summary>
    /// Height of a whole row; the cards in it are 10 lower, which leaves 5 free above and below
    /// each.
    /// </summary>
    private const float RetailerRowHeight = 270f;

    /// <summary>
    /// Null until BuildRetailerScreens has run.
    /// </summary>
    public RetailerController retailers { get; private set; } = null!;

    private void BuildRetailerScreens(Scene scene, List<GameObject> roots)
    {
        var canvas = ScreenCanvas(scene, RETAILER_SCREENS, 16, roots);
        var button = IconButton(canvas.transform, RETAILERS_BUTTON, "shop", new Vector2(1, 1), new Vector2(-Margin, -Margin - ButtonSize - Gap));
        // The enabler sits on the canvas and not on the button it controls, so it stays active
        // while the button is hidden.
        var enabler = canvas.gameObject.AddComponent<RetailersEnabler>();
        enabler.container = m_Container;
        enabler.retailersButton = button.gameObject;

        var list = UiFactory.CreatePanel(canvas.transform, RETAILER_LIST, new Color32(246, 247, 248));
        var title = Label(list.transform, "RetailersTitle", m_Screens!.localization.GetTranslation("retailers"), 30, TopLeft, new Vector2(Margin, -Margin - 6),
            new Vector2(400, 44));
        Localise(title, "retailers", toUpper: false);
        IconButton(list.transform, "RetailersClose", "close", new Vector2(1, 1), new Vector2(-Margin, -Margin))
            .onClick.AddListener(() => list.gameObject.SetActive(false));
        var rows = ScrollList(list.transform, "RetailerRows", 90);
        // Two parents up from the content is the scroll view itself, whose rectangle bounds the
        // visible part of the list; the rows receive it through their template.
        var viewport = (RectTransform)rows.parent!.parent!;

        // Created after the list, the detail lies over it, so hiding the detail uncovers the list
        // again if that is open.
        var detail = UiFactory.CreatePanel(canvas.transform, RETAILER_DETAIL, new Color32(246, 247, 248));
        IconButton(detail.transform, "RetailerDetailBack", "back", TopLeft, new Vector2(Margin, -Margin))
            .onClick.AddListener(() => detail.gameObject.SetActive(false));
        var picture = new GameObject("RetailerPicture", detail.transform).AddComponent<RawImage>();
        // The parts follow each other down from the top: the picture from 90 to 350, the title
        // from 366 to 406 and the body from 414 to 714.
        picture.rectTransform.Place(TopCenter, new Vector2(0, -90), new Vector2(Width.X - 2 * Margin, 260));
        picture.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        picture.raycastTarget = false;
        var detailTitle = Label(detail.transform, "RetailerTitle", "", 28, TopLeft, new Vector2(Margin, -366), new Vector2(Width.X - 2 * Margin, 40));
        var body = Label(detail.transform, "RetailerBody", "", 20, TopLeft, new Vector2(Margin, -414), new Vector2(Width.X - 2 * Margin, 300));
        var text = body.gameObject.AddComponent<TextController>();
        text.urlOpener = m_Screens.urlOpener;
        text.resolveImage = CachedPicture;
        // Three buttons and two gaps share the width between the margins. Anchoring them left,
        // centre and right then makes both gaps equal without computing positions.
        var buttonSize = new Vector2((Width.X - 2 * Margin - 2 * Gap) / 3, 56);
        var call = PlacedButton(detail.transform, "RetailerCall", "☎", new Vector2(0, 0), new Vector2(Margin, 100), buttonSize, false);
        var website = PlacedButton(detail.transform, "RetailerWebsite", "www", new Vector2(0.5f, 0), new Vector2(0, 100), buttonSize, false);
        var route = PlacedButton(detail.transform, "RetailerRoute", "➜", new Vector2(1, 0), new Vector2(-Margin, 100), buttonSize, false);
        // Reaches from 24 to 84 above the bottom edge, 16 below the row of three buttons, which
        // starts at 100.
        var discount = TermButton(detail.transform, "RetailerDiscount", "view_discount", BottomCenter, new Vector2(0, 24), new Vector2(320, 60), true);
        detail.gameObject.SetActive(false);

        // The controller lives on the canvas, which stays active while the list and the detail are
        // switched on and off.
        retailers = canvas.gameObject.AddComponent<RetailerController>();
        retailers.container = m_Container;
        retailers.localization = m_Screens.localization;
        retailers.urlOpener = m_Screens.urlOpener;
        retailers.contentCache = m_Screens.contentCache;
        retailers.parentTransform = rows;
        retailers.detailImage = picture;
        retailers.detailTitle = detailTitle;
        retailers.detailText = body;
        retailers.m_DetailTextController = text;
        retailers.callButton = call;
        retailers.websiteButton = website;
        retailers.routeButton = route;
        retailers.m_DiscountButton = discount;
        // A callback keeps the controller independent of the panel object; it only asks for the
        // detail to be shown.
        retailers.showDetail = () => detail.gameObject.SetActive(true);
        retailers.retailerDuoPanel = RetailerRowTemplate(viewport);

        button.onClick.AddListener(() => list.gameObject.SetActive(true));
        var filters = Listen(canvas.transform, "RetailerFilterListener", m_Assets.Get<GameEvent>(CHANGE_RETAILERS_FILTER_EVENT_ASSET));
        // The filter is applied before the list is activated, so it opens on the chosen category.
        // The category is passed on unchanged, whereas the side menu upper-cases it for its label.
        filters.StringResponse.AddListener(category =>
        {
            RetailerController.m_OnFilterApplied.Invoke(category);
            list.gameObject.SetActive(true);
        });
        Listen(canvas.transform, "RetailerColorListener", m_Assets.Get<GameEvent>(CHANGE_COLOR_EVENT_ASSET)).StringResponse.AddListener(retailers.OnChangeColor);
        var walking = Listen(canvas.transform, "RetailerWalkListener", m_Assets.Get<GameEvent>(START_ROUTE_EVENT_ASSET));
        // The start of a route takes away only the button that opens the list; open panels are not
        // touched here.
        walking.Response.AddListener(() => button.gameObject.SetActive(false));
        // Both panels start hidden, the detail already further up, so that at first only the
        // button shows.
        list.gameObject.SetActive(false);
    }

    private Prefab RetailerRowTemplate(RectTransform viewport) => new("RetailerRow", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        // The 32 units taken off match the padding of 16 that ScrollList puts on either side.
        rect.sizeDelta = new Vector2(Width.X - 32, RetailerRowHeight);
        root.AddComponent<Image>().color = new Color32(0, 0, 0, 0);
        root.AddComponent<LayoutElement>().preferredHeight = RetailerRowHeight;
        var row = root.AddComponent<RetailerDuoPanel>();
        row.locationService = m_Options.locationService;
        row.contentCache = m_Screens!.contentCache;
        row.viewport = viewport;
        // Two cards and the 16 units between them fill the row exactly.
        var slot = (Width.X - 32 - 16) / 2;
        // Index 0 is the left card and index 1 the right one; the arrays of RetailerDuoPanel
        // written below need room for both.
        for (var i = 0; i < 2; i++)
        {
            // The cards are placed by their centres, half a card plus 8 from the middle of the
            // row, so their inner edges lie at -8 and 8.
            var x = i == 0 ? -(slot + 16) / 2 : (slot + 16) / 2;
            var card = UiFactory.CreateImage(root.transform, "Slot" + i, AppLook.Card, new Vector2(slot, RetailerRowHeight - 10));
            card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(slot, RetailerRowHeight - 10));
            card.cornerRadius = 16;
            var button = card.gameObject.AddComponent<Button>();
            button.targetGraphic = card;
            var bar = UiFactory.CreateImage(card.transform, "Color", AppLook.Accent, new Vector2(slot, 8));
            bar.rectTransform.Place(TopCenter, Vector2.Zero, new Vector2(slot, 8));
            // The bar, picture and texts on the card ignore raycasts, so a tap anywhere on it
            // reaches the card's own button.
            bar.raycastTarget = false;
            bar.gameObject.AddComponent<ImageColorSetter>();
            var picture = new GameObject("RetailerImage", card.transform).AddComponent<RawImage>();
            // Starts 16 below the top of the card, clear of the 8 units of the colour bar, and
            // leaves 12 free at each side.
            picture.rectTransform.Place(TopCenter, new Vector2(0, -16), new Vector2(slot - 24, 160));
            picture.raycastTarget = false;
            // The texts are measured from the bottom of the card: the distance takes 10 to 38 and
            // the name 40 to 90.
            var name = Label(card.transform, "RetailerName", "", 20, BottomCenter, new Vector2(0, 40), new Vector2(slot - 16, 50), TextAnchor.MiddleCenter);
            name.raycastTarget = false;
            var distance = Label(card.transform, "RetailerDistance", "", 17, BottomCenter, new Vector2(0, 10), new Vector2(slot - 16, 28),
                TextAnchor.MiddleCenter, AppLook.MutedInk);
            distance.raycastTarget = false;
            distance.gameObject.AddComponent<TextColorSetter>();
            // One index ties picture, name, distance and button to the same shop, so the four
            // entries must be filled together.
            row.rhImages[i] = picture;
            row.rhText[i] = name;
            row.distText[i] = distance;
            row.rhButtons[i] = button;
        }
    });
}
