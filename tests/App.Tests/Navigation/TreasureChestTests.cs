/*
 * Exercises the treasure chest, which lists a route's POIs two to a row and keeps each name hidden
 * until the POI is found. xUnit makes a new instance for each test, so the constructor gives every
 * test its own engine, selected route and initialised chest. A test then changes POIs, the drawer
 * or the user, steps the host so frame work can run, and reads rows, log entries, dialogs and
 * pushed scene names. The last test uses only the popup host, with a RouteController of its own.
 */
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using Generics.Events;

namespace CityWalk.App.Tests.Navigation;

public sealed class TreasureChestTests
{
    private readonly PopupFixture m_Popups = new();
    private readonly TovoContainer m_Container = new();
    /// <summary>
    /// The tests count on five POIs here: with two slots to a row, that leaves the third row half
    /// empty.
    /// </summary>
    private readonly RouteObject m_Route = CompassRig.DemoRoute(4);
    private readonly TreasureChestController m_Chest;
    private readonly Transform m_List;
    private readonly List<string> m_Pushed = new();
    private readonly GameObject m_Drawer;

    public TreasureChestTests()
    {
        // The route is in the container before the chest is built and initialised, so the rows
        // already exist when a test body starts.
        m_Container.SetSelectedRoute(m_Route);
        var engine = m_Popups.Host.Engine;
        var push = new GameEvent();
        var listener = new GameObject(engine.SceneManager.persistentScene, "PushListener").AddComponent<GameEventListener>();
        listener.Event = push;
        push.RegisterListener(listener);
        // Strings raised on the push event end up in m_Pushed in order, so a test can compare the
        // whole history of scene requests.
        listener.StringResponse.AddListener(m_Pushed.Add);

        (m_Chest, m_List, m_Drawer) = ChestFixture.Build(engine, m_Container, push);
        m_Popups.Host.Step();
        m_Chest.Initialize();
        m_Popups.Host.Step();
    }

    /// <summary>
    /// Row i holds POIs 2i and 2i+1, so row 2 has POI 4 and an empty second slot.
    /// </summary>
    private DuoPanelController Row(int i) => m_List.GetChild(i).GetComponent<DuoPanelController>()!;

    /// <summary>
    /// The query runs anew at each use, so an assertion sees entries logged up to that moment.
    /// </summary>
    private IEnumerable<string> Log => m_Popups.Host.LogSink.entries.Select(e => e.message);

    [Fact]
    public void Five_pois_build_three_rows_with_the_last_second_slot_disabled()
    {
        Assert.Equal(3, m_List.childCount);
        Assert.Equal(m_Route.routepois.Take(2), Row(0).pois);
        Assert.Same(m_Route.routepois[4], Row(2).pois[0]);
        Assert.Null(Row(2).pois[1]);
        Assert.False(Row(2).poiImages[1]!.gameObject.activeSelf);
        Assert.False(Row(2).poiText[1]!.gameObject.activeSelf);
        Assert.Equal("?", Row(0).poiText[0]!.text);
    }

    [Fact]
    public void A_find_while_the_chest_is_closed_shows_when_it_opens()
    {
        m_Drawer.SetActive(false);
        m_Route.routepois[1].SetFound(true);
        // With the drawer inactive the find changes the POI but not its label, which catches up
        // only after activation and a frame.
        Assert.Equal("?", Row(0).poiText[1]!.text);
        m_Drawer.SetActive(true);
        m_Popups.Host.Step();
        Assert.Equal(m_Route.routepois[1].name, Row(0).poiText[1]!.text);
        // This wording belongs to the catch-up on opening; a find made while the drawer is open
        // logs the "Poi ... found" form checked below.
        Assert.Contains(m_Route.routepois[1].name + " now found!", Log);

        m_Route.routepois[0].SetFound(true);
        // No frame is stepped here: an open chest updates the label within SetFound itself.
        Assert.Equal(m_Route.routepois[0].name, Row(0).poiText[0]!.text);
        Assert.Contains("Poi " + m_Route.routepois[0].id + " found", Log);
    }

    [Fact]
    public void With_every_poi_found_opening_the_chest_shows_the_finish_screen_for_the_last_poi()
    {
        foreach (var poi in m_Route.routepois.Take(4))
        {
            poi.SetFound(true);
        }
        // The finish screen is decided on opening, and the drawer starts out open, so it is
        // switched off and on to trigger the check. Four finds of five must not be enough.
        m_Drawer.SetActive(false);
        m_Drawer.SetActive(true);
        m_Popups.Host.Step(2);
        Assert.False(m_Chest.TreasureHuntFinished!.activeSelf);

        m_Route.routepois[4].SetFound(true);
        m_Drawer.SetActive(false);
        m_Drawer.SetActive(true);
        m_Popups.Host.Step(2);
        Assert.True(m_Chest.TreasureHuntFinished.activeSelf);
        Assert.Equal(m_Route.routepois[4].info_text.StripHtml(), m_Chest.TreasureHuntFinishedText!.text);
    }

    [Fact]
    public void Clearing_removes_the_rows_and_stops_listening_to_the_finds()
    {
        // The row is fetched before Clear because it can't be reached through the list afterwards.
        // Its label then shows whether the cleared chest still reacts to a find.
        var row = Row(0);
        m_Chest.Clear();
        m_Popups.Host.Step();
        Assert.Equal(0, m_List.childCount);
        m_Route.routepois[0].SetFound(true);
        Assert.Equal("?", row.poiText[0]!.text);
    }

    [Fact]
    public void The_chest_button_opens_and_closes_the_drawer()
    {
        m_Chest.ToggleChest();
        Assert.True(m_Chest.animator!.GetBool(TreasureChestController.OPEN));
        m_Chest.ToggleChest();
        Assert.False(m_Chest.animator.GetBool(TreasureChestController.OPEN));
    }

    [Fact]
    public void A_slot_opens_its_poi_only_for_the_test_account()
    {
        var row = Row(0);
        row.testAccount = new TestAccount("tester@citywalk.test");
        // The row compares the user's email with its test account, so a visitor's press must bring
        // up no dialog, even after a frame.
        m_Container.setUser(new User { email = "visitor@citywalk.test" });
        row.poiButtons[0]!.onClick.Invoke();
        m_Popups.Host.Step();
        Assert.False(m_Popups.Shown("DismissableDialog"));

        m_Container.setUser(new User { email = "tester@citywalk.test" });
        row.poiButtons[0]!.onClick.Invoke();
        m_Popups.Host.Step();
        Assert.Equal(DuoPanelController.SHORTCUT_MESSAGE, m_Popups.Text("DismissableDialog/Card/Message"));
        Assert.Equal(DuoPanelController.SHORTCUT_BUTTON, m_Popups.Text("DismissableDialog/Card/DismissButton/Text"));
        // Dismissing the message completes the shortcut: the slot's POI becomes the selected one
        // and the AR scene is requested once.
        m_Popups.Tap("DismissableDialog/Card/DismissButton");
        m_Popups.Host.Step();
        Assert.Same(m_Route.routepois[0], m_Route.selectedPoi);
        Assert.Equal([SceneSwitcher.AR_SCENE], m_Pushed);
    }

    [Fact]
    public void The_stop_button_asks_and_stops_only_on_confirm()
    {
        var stops = 0;
        var stop = new GameObject(m_Popups.Host.Engine.SceneManager.persistentScene, "Stop").AddComponent<RouteController>();
        stop.onStopRoute.AddListener(() => stops++);
        stop.onStopRouteClick();
        m_Popups.Host.Step();
        Assert.Equal("stop_treasure_hunt", m_Popups.Text("ConfirmCancelDialog/Card/Message"));
        m_Popups.Tap("ConfirmCancelDialog/Card/CancelButton");
        Assert.Equal(0, stops);
        // The first question was closed by Cancel, so the button is pressed again to get a new one
        // to confirm.
        stop.onStopRouteClick();
        m_Popups.Host.Step();
        m_Popups.Tap("ConfirmCancelDialog/Card/ConfirmButton");
        Assert.Equal(1, stops);
    }
}
