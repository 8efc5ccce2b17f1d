/*
 * Builds the map's top bar and the side menu, whose three columns hold the menu itself, an
 * intermediary page and a detail page. BuildSideMenu creates the MenuPanelController before
 * anything else, since the page builders bind its methods at once, and then fills the columns.
 * Click handlers read the controllers and page fields only when they run, which lets entries be
 * wired before their pages exist. Game events keep the drop-down labels, the language page and the
 * registration page in step with changes raised elsewhere.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Events;

public sealed partial class ZoomableMapSceneBuilder
{
    public const string SIDE_MENU = "SideMenu";
    public const string TOP_BAR = "MapTopBar";
    /// <summary>
    /// Name of the event asset that is given to the login controller and that also leads back from
    /// the registration page.
    /// </summary>
    public const string BACK_TO_INTERMEDIARY_EVENT_ASSET = "OnBackToIntermediary";

    /// <summary>
    /// Width shared by the three columns. Together with the extra 40 units it also sets how far to
    /// the left they are parked.
    /// </summary>
    private const float MenuWidth = 440f;
    /// <summary>
    /// Height of one menu entry; Row adds a gap of 10, so entries repeat every 74 units.
    /// </summary>
    private const float MenuRow = 64f;

    /// <summary>
    /// The controllers below are null until the build method that creates them has run, although
    /// their types do not say so.
    /// </summary>
    public MenuPanelController menu { get; private set; } = null!;
    public MenuLogic menuLogic { get; private set; } = null!;
    public DropdownController themeDropdown { get; private set; } = null!;
    public LoginController login { get; private set; } = null!;
    public LanguagePanelController languages { get; private set; } = null!;
    public InfoController info { get; private set; } = null!;
    public DebugEnabler debugEnabler { get; private set; } = null!;
    public TutorialController appTutorial { get; private set; } = null!;

    private void BuildTopBar(Scene scene, List<GameObject> roots)
    {
        var canvas = ScreenCanvas(scene, TOP_BAR, 15, roots);
        // The handlers of this bar look up their targets at the moment of the click, so the bar
        // can be built before the menu and the route list.
        IconButton(canvas.transform, "MenuButton", "menu", TopLeft, new Vector2(Margin, -Margin)).onClick.AddListener(() => menu.OnToggleMenu(true));
        IconButton(canvas.transform, "RouteListButton", "search", new Vector2(1, 1), new Vector2(-Margin, -Margin))
            .onClick.AddListener(() => routeList.gameObject.SetActive(true));
        // The anchor is the top right corner, so moving one button width and one gap further left
        // puts this button beside the search button.
        var explain = PlacedButton(canvas.transform, "ExplanationButton", "?", new Vector2(1, 1), new Vector2(-Margin - ButtonSize - Gap, -Margin),
            new Vector2(ButtonSize, ButtonSize), false);
        explain.onClick.AddListener(() => appTutorial.ShowTutorial());
        explain.gameObject.AddComponent<ExplanationButtonEnabler>().container = m_Container;
    }

    private void BuildSideMenu(Scene scene, List<GameObject> roots)
    {
        var canvas = ScreenCanvas(scene, SIDE_MENU, 30, roots);
        var root = canvas.gameObject;
        var animator = root.AddComponent<Animator>();
        // The travel of 480 (440 + 40) equals the distance at which Column parks the panels;
        // change both together or the columns will not line up with the edge.
        animator.runtimeAnimatorController = PanelMachines.Menu(MenuWidth + 40);
        menu = root.AddComponent<MenuPanelController>();
        menu._animator = animator;
        menu.preferences = m_Screens!.preferences;

        // Created before the columns, the scrim lies behind them, so a tap beside an open column
        // lands on it and closes the menu.
        var scrim = UiFactory.CreatePanel(canvas.transform, "MenuScrim", AppLook.Scrim);
        scrim.gameObject.AddComponent<Button>().onClick.AddListener(() => menu.OnToggleMenu(false));
        scrim.gameObject.SetActive(false);

        var panel = Column(canvas.transform, "MenuPanel");
        var intermediary = Column(canvas.transform, "Intermediary");
        var detail = Column(canvas.transform, "Detail");
        menu.intermediaryTransform = intermediary;
        menu.detailTransform = detail;
        // The controller hears about closed columns from the state the animator has entered, not
        // from the click that started the movement. Entering the closed state hides the scrim and
        // reports both columns closed; any other state shows the scrim.
        animator.onStateEntered.AddListener(state =>
        {
            if (state == PanelMachines.MENU_CLOSED)
            {
                scrim.gameObject.SetActive(false);
                menu.OnIntermediaryClosed();
                menu.OnDetailClosed();
            }
            else
            {
                scrim.gameObject.SetActive(true);
                // Arriving at the plain open menu means that the intermediary column has been
                // left, so only that one is reported closed and the scrim stays.
                if (state == PanelMachines.MENU_OPEN)
                {
                    menu.OnIntermediaryClosed();
                }
            }
        });

        // From here on the menu field must be set, because Page binds menu.CloseIntermediary
        // directly instead of through a lambda.
        BuildMenuEntries(panel);
        BuildAccountPages(intermediary, detail);
        BuildLanguagePage(intermediary);
        BuildInfoPage(intermediary);
    }

    private static RectTransform Column(Transform parent, string name)
    {
        var column = UiFactory.CreateImage(parent, name, new Color32(250, 251, 252));
        var rect = column.rectTransform;
        // The column is anchored to the whole left edge, so a height delta of 0 means the parent's
        // full height, while the x delta is the actual width.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 0.5f);
        rect.sizeDelta = new Vector2(MenuWidth, 0);
        // With the pivot on the left side, x = -480 puts the right edge at -40, out of view until
        // the animator moves the column in.
        rect.anchoredPosition = new Vector2(-MenuWidth - 40, 0);
        return rect;
    }

    /// <summary>
    /// Gives the position of a menu entry, counted from 0 and measured from the top centre of the
    /// panel: index 0 lies at -110, index 1 at -184 and index 4 at -406.
    /// </summary>
    private static Vector2 Row(int index) => new(0, -110 - index * (MenuRow + 10));

    private void BuildMenuEntries(RectTransform panel)
    {
        Label(panel, "MenuTitle", "CityWalk", 30, TopLeft, new Vector2(24, -30), new Vector2(300, 44));
        IconButton(panel, "MenuClose", "close", new Vector2(1, 1), new Vector2(-Margin, -Margin)).onClick.AddListener(() => menu.OnToggleMenu(false));
        // 392 units wide, which leaves 24 free on either side of the centred entry.
        var rowSize = new Vector2(MenuWidth - 48, MenuRow);

        // The number of themes only sizes the opened list; the entries themselves go into the
        // returned content, which MenuLogic receives further down.
        var (dropdownButton, selection, themeList, dropdown) = Dropdown(panel, "Theme", Row(0), rowSize, DropdownType.Themes,
            m_Container.getThemes().Count);
        themeDropdown = dropdown;
        selection.SetTextTo(TovoContainer.ALL_ROUTES);

        var myRoutes = TermButton(panel, "MyRoutesButton", TovoContainer.MY_ROUTES, TopCenter, Row(1), rowSize, true);
        var allRoutes = TermButton(panel, "AllRoutesButton", TovoContainer.ALL_ROUTES, TopCenter, Row(2), rowSize, true);
        var hasRetailers = m_Container.getRetailers().Count > 0;
        // Row 3 belongs to the retailer drop-down when there are retailers. The entries after it
        // therefore start at row 4, or move up to row 3 without them, so that no hole remains.
        var next = hasRetailers ? 4 : 3;
        var account = TermButton(panel, "AccountButton", "login", TopCenter, Row(next), rowSize, false);
        var language = TermButton(panel, "LanguageButton", "language", TopCenter, Row(next + 1), rowSize, false);
        var tutorial = TermButton(panel, "TutorialButton", "tutorial", TopCenter, Row(next + 2), rowSize, false);
        tutorial.gameObject.AddComponent<TutorialDisabler>().container = m_Container;
        var infoButton = TermButton(panel, "InfoButton", "info", TopCenter, Row(next + 3), rowSize, false);
        // Without retailers MenuLogic gets the theme list for both transforms, so
        // retailersTransform is set in either case.
        var retailerList = themeList;
        if (hasRetailers)
        {
            // The list holds categories, not shops, so its height follows the distinct subtypes:
            // five shops of two subtypes count as 2.
            var (_, retailerSelection, list, retailerDropdown) = Dropdown(panel, "Retailer", Row(3), rowSize,
                DropdownType.RetailerCategories, m_Container.getRetailers().Select(r => r.retailer.subtype).Distinct().Count());
            retailerSelection.SetTextToRetailers(DropdownSelectionSetter.ALL_RETAILERS);
            retailerList = list;
            // The label follows the filter event rather than a click, so a category raised from
            // any source updates it and closes the list.
            Listen(panel, "RetailerLabelListener", m_Assets.Get<GameEvent>(CHANGE_RETAILERS_FILTER_EVENT_ASSET)).StringResponse.AddListener(category =>
            {
                // The invariant upper case keeps the text independent of the device language;
                // Turkish rules, for one, would turn i into a dotted capital.
                retailerSelection.SetTextToRetailers(category.ToUpperInvariant());
                retailerDropdown.CloseIfOpen();
            });
        }
        // The open lists lie over the rows below them, so they come last.
        themeList.parent!.parent!.parent!.SetAsLastSibling();
        // Three parents up from the content is the box made by Dropdown. Without retailers both
        // lines move the same box, which does no harm.
        retailerList.parent!.parent!.parent!.SetAsLastSibling();

        menuLogic = panel.gameObject.AddComponent<MenuLogic>();
        menuLogic.container = m_Container;
        // The entry width of 360 is the row less the 16 units of padding that ScrollList puts on
        // each side. The height of 56 is also built into the 62 per entry that Dropdown reckons
        // with.
        menuLogic.buttonTemplate = EntryTemplate("ThemeEntry", rowSize.X - 32, 56);
        menuLogic.retailerButtonTemplate = EntryTemplate("RetailerEntry", rowSize.X - 32, 56);
        menuLogic.myRoutesButton = myRoutes;
        menuLogic.allRoutesButton = allRoutes;
        menuLogic.accountButton = account.gameObject;
        menuLogic.dropdownTransform = themeList;
        menuLogic.retailersTransform = retailerList;
        menuLogic.changeColorEvent = m_Assets.Get<GameEvent>(CHANGE_COLOR_EVENT_ASSET);
        menuLogic.changeThemeEvent = m_Assets.Get<GameEvent>(CHANGE_THEME_EVENT_ASSET);
        menuLogic.changeRetailersFilterEvent = m_Assets.Get<GameEvent>(CHANGE_RETAILERS_FILTER_EVENT_ASSET);

        // The two fixed buttons set the container's theme directly and therefore update the label
        // and close the list themselves; choices raised as an event go through the listener below.
        void Choose(string choice)
        {
            m_Container.SetSelectedTheme(choice);
            selection.SetTextTo(choice);
            themeDropdown.CloseIfOpen();
        }
        myRoutes.onClick.AddListener(() => Choose(TovoContainer.MY_ROUTES));
        allRoutes.onClick.AddListener(() => Choose(TovoContainer.ALL_ROUTES));
        // Takes the event from menuLogic, so it has to stay after the assignment of
        // changeThemeEvent.
        var themes = Listen(panel, "ThemeLabelListener", menuLogic.changeThemeEvent);
        themes.StringResponse.AddListener(selection.SetTextTo);
        themes.StringResponse.AddListener(_ => themeDropdown.CloseIfOpen());

        // The page fields are still null at this point, because the pages are built after the
        // entries. The lambdas read them at the click; passing the values now would capture null.
        account.onClick.AddListener(() => menu.OpenIntermediary(m_AccountPage!));
        language.onClick.AddListener(() => menu.OpenIntermediary(m_LanguagePage!));
        infoButton.onClick.AddListener(() => menu.OpenIntermediary(m_InfoPage!));
        // The menu is sent away first, so the tutorial does not start underneath it.
        tutorial.onClick.AddListener(() =>
        {
            menu.OnToggleMenu(false);
            appTutorial.ShowTutorial();
        });
    }

    /// <summary>A drop-down row: a button with the choice and an arrow, and the list of entries that opens under it.</summary>
    private (Button button, DropdownSelectionSetter label, RectTransform entries, DropdownController controller) Dropdown(
        RectTransform panel, string name, Vector2 position, Vector2 size, DropdownType type, int entryCount)
    {
        // The caption starts empty; the DropdownSelectionSetter on its text writes the current
        // choice, and the caller sets the first one.
        var button = PlacedButton(panel, name + "DropdownButton", "", TopCenter, position, size, false);
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!.gameObject.AddComponent<DropdownSelectionSetter>();
        label.localization = m_Screens!.localization;
        // A raw image draws turned with its transform, so the chevron flips as the drop-down opens.
        var arrow = new GameObject("Arrow", button.transform).AddComponent<RawImage>();
        arrow.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(24, 24));
        arrow.texture = m_Icons?.Get("chevron-down", 48);
        arrow.color = AppLook.Ink;
        arrow.raycastTarget = false;
        // Each entry takes 62 (56 high plus 6 spacing) and the list padding adds 16. Two entries
        // give 140 and four give 264; five would need 326, so the box stops at 320 and the rest
        // scrolls.
        var height = Math.Min(320f, entryCount * 62f + 16f);
        var box = UiFactory.CreateImage(panel, name + "Entries", AppLook.Card, new Vector2(size.X, height));
        // The box starts 68 below the top of the row, which is 64 high, leaving a gap of 4 under
        // the button.
        box.rectTransform.Place(TopCenter, position - new Vector2(0, MenuRow + 4), new Vector2(size.X, height));
        box.cornerRadius = 12;
        var entries = ScrollList(box.transform, name + "List", 0);
        var animator = box.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = PanelMachines.Dropdown();
        var controller = box.gameObject.AddComponent<DropdownController>();
        controller._animator = animator;
        controller.m_Type = type;
        controller.arrow = arrow.transform;
        // Bound directly to the controller, so the button outside the box opens and closes it.
        button.onClick.AddListener(controller.OnDropdownClick);
        return (button, label, entries, controller);
    }

    /// <summary>
    /// Filled by the page builders after the menu entries have been wired, and read by the click
    /// handlers of those entries.
    /// </summary>
    private GameObject? m_AccountPage;
    private GameObject? m_LanguagePage;
    private GameObject? m_InfoPage;

    private GameObject Page(Transform parent, string name, string titleTerm)
    {
        // Makes a hidden page with a localised title and a back button that closes the
        // intermediary column. A page in another column has to replace that handler, as the
        // registration page does.
        var page = UiFactory.CreatePanel(parent, name, new Color32(250, 251, 252)).gameObject;
        var title = Label(page.transform, "Title", m_Screens!.localization.GetTranslation(titleTerm), 28, TopLeft, new Vector2(90, -30),
            new Vector2(300, 44));
        Localise(title, titleTerm, toUpper: false);
        // The name ending in "Back" is part of the contract: BuildAccountPages finds the
        // registration page's button by it.
        IconButton(page.transform, name + "Back", "back", TopLeft, new Vector2(Margin, -Margin)).onClick.AddListener(menu.CloseIntermediary);
        page.SetActive(false);
        return page;
    }

    private void BuildAccountPages(Transform intermediary, Transform detail)
    {
        var page = Page(intermediary, "AccountPage", "login");
        m_AccountPage = page;
        // The signed-out and signed-in panels cover the same area, so only one should be active;
        // the page starts with the signed-out one.
        var signedOut = UiFactory.CreateRect(page.transform, "LoginPanel").Stretch();
        var signedIn = UiFactory.CreateRect(page.transform, "AccountInfoPanel").Stretch();
        signedIn.gameObject.SetActive(false);
        var width = MenuWidth - 48;
        var l = m_Screens!.localization;

        // One controller serves both pages: it sits on the account page and also gets the input
        // fields of the registration page. It must exist before the buttons below, which bind its
        // methods directly.
        login = page.AddComponent<LoginController>();
        login.container = m_Container;
        login.localization = l;
        login.LoginPanel = signedOut.gameObject;
        login.AccountInfoPanel = signedIn.gameObject;
        login.OnBackToIntermediary = m_Assets.Get<GameEvent>(BACK_TO_INTERMEDIARY_EVENT_ASSET);
        login.email = Field(signedOut, "LoginEmail", l.GetTranslation("email"), ContentType.EmailAddress, new Vector2(0, -110), width);
        login.password = Field(signedOut, "LoginPassword", l.GetTranslation("password"), ContentType.Password, new Vector2(0, -180), width);
        TermButton(signedOut, "LoginButton", "login", TopCenter, new Vector2(0, -260), new Vector2(width, 60), true).onClick.AddListener(login.onLoginClick);
        TermButton(signedOut, "FacebookButton", "login_facebook", TopCenter, new Vector2(0, -330), new Vector2(width, 60), false)
            .onClick.AddListener(login.onFacebookLoginClick);
        TermButton(signedOut, "ShowRegistrationButton", "register", TopCenter, new Vector2(0, -400), new Vector2(width, 60), false)
            .onClick.AddListener(() =>
            {
                // The registration page is created further down, so the handler reads its field at
                // the click and opens it in the detail column.
                menu.OnToggleRegistrationPanel(true);
                menu.OpenDetail(m_RegistrationPage!);
            });
        login.EmailText = Label(signedIn, "AccountEmail", "", 24, TopCenter, new Vector2(0, -120), new Vector2(width, 40), TextAnchor.MiddleCenter);
        TermButton(signedIn, "LogoutButton", "logout", TopCenter, new Vector2(0, -190), new Vector2(width, 60), false).onClick.AddListener(login.onLogoutClick);

        var registration = Page(detail, "RegistrationPage", "register");
        m_RegistrationPage = registration;
        // Page has already bound this button to close the intermediary column. Without the removal
        // one tap would run both handlers and close the account page along with the registration.
        registration.transform.Find("RegistrationPageBack")!.GetComponent<Button>()!.onClick.RemoveAllListeners();
        registration.transform.Find("RegistrationPageBack")!.GetComponent<Button>()!.onClick.AddListener(() => menu.OnToggleRegistrationPanel(false));
        login.registrationEmail = Field(registration.transform, "RegistrationEmail", l.GetTranslation("email"), ContentType.EmailAddress,
            new Vector2(0, -110), width);
        login.registrationPassword = Field(registration.transform, "RegistrationPassword", l.GetTranslation("password"), ContentType.Password,
            new Vector2(0, -180), width);
        login.registrationPasswordConfirmation = Field(registration.transform, "RegistrationConfirmation", l.GetTranslation("password"),
            ContentType.Password, new Vector2(0, -250), width);
        TermButton(registration.transform, "RegisterButton", "register", TopCenter, new Vector2(0, -330), new Vector2(width, 60), true)
            .onClick.AddListener(login.onRegisterClick);
        // When the event given to the login controller is raised, the registration page is left in
        // the same way as by its back button.
        Listen(registration.transform, "BackToIntermediaryListener", login.OnBackToIntermediary).Response
            .AddListener(() => menu.OnToggleRegistrationPanel(false));
    }

    private GameObject? m_RegistrationPage;

    private void BuildLanguagePage(Transform intermediary)
    {
        var page = Page(intermediary, "LanguagePage", "language");
        m_LanguagePage = page;
        languages = page.AddComponent<LanguagePanelController>();
        languages.container = m_Container;
        languages.localization = m_Screens!.localization;
        // The list starts 100 below the top of the page, clear of the title, which ends at 74.
        languages.buttonsParent = ScrollList(page.transform, "LanguageButtons", 100);
        // 408 wide: the column less the list's padding of 16 on each side.
        languages.buttonTemplate = EntryTemplate("LanguageEntry", MenuWidth - 32, 60);
        Listen(page.transform, "LanguageColorListener", m_Assets.Get<GameEvent>(CHANGE_COLOR_EVENT_ASSET)).StringResponse
            .AddListener(languages.onChangeColor);
    }

    private void BuildInfoPage(Transform intermediary)
    {
        var page = Page(intermediary, "InfoPage", "info");
        m_InfoPage = page;
        var version = Label(page.transform, "VersionText", "", 18, TopLeft, new Vector2(24, -100), new Vector2(MenuWidth - 48, 130), color: AppLook.MutedInk);
        // The label must receive raycasts because it becomes the target graphic of the tap button
        // added below.
        version.raycastTarget = true;
        var body = Label(page.transform, "InfoText", "", 20, TopLeft, new Vector2(24, -240), new Vector2(MenuWidth - 48, 520));
        var bodyText = body.gameObject.AddComponent<TextController>();
        bodyText.urlOpener = m_Screens!.urlOpener;
        // Pictures in the text are resolved through the content cache; for a relative address the
        // method returns null.
        bodyText.resolveImage = CachedPicture;

        var versionInfo = m_Assets.Get<TovoVersionInfo>("TovoVersionInfo");
        // The version is read from the assembly only when the asset holds neither a major version
        // nor a build time. An asset with major version 0 but a build time is kept as it is.
        if (versionInfo.versionMajor == 0 && versionInfo.buildDateTime.Length == 0)
        {
            versionInfo.FillFrom(typeof(TovoVersionInfo).Assembly);
        }
        info = page.AddComponent<InfoController>();
        info.versionInfo = versionInfo;
        info.container = m_Container;
        info.text = version;
        info.m_TextController = bodyText;
        info.applicationInfo = m_Options.applicationInfo;

        // The enabler sits on the page while the taps come from a button on the version label; the
        // number of taps and their time window are taken from the screens' settings.
        debugEnabler = page.AddComponent<DebugEnabler>();
        debugEnabler.preferences = m_Screens.preferences;
        debugEnabler.tapCount = m_Screens.debugTapCount;
        debugEnabler.tapWindowSeconds = m_Screens.debugTapWindowSeconds;
        var taps = version.gameObject.AddComponent<Button>();
        taps.targetGraphic = version;
        taps.onClick.AddListener(debugEnabler.OnInfoClick);

        // Tools for testing go under this rectangle and not directly on the page, because it
        // carries the TestOnly component.
        var tools = UiFactory.CreateRect(page.transform, "TestTools", new Vector2(MenuWidth - 48, 60));
        tools.Place(BottomCenter, new Vector2(0, 24), new Vector2(MenuWidth - 48, 60));
        var legacy = PlacedButton(tools, "ForceLegacyButton", "Legacy AR", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MenuWidth - 48, 60), false);
        legacy.onClick.AddListener(menu.OnToggleForceLegacy);
        tools.gameObject.AddComponent<TestOnly>().preferences = m_Screens.preferences;
    }
}
