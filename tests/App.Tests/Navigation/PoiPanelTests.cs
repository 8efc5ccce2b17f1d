/*
 * Tests the panel that slides up for a point of a route and its button that opens the AR view or
 * the panorama. The constructor builds the panel by hand, wires it to a simulated phone and starts
 * a route of three points that differ in AR, audio and the place of their AR object. Tests
 * position the phone, toggle a point and tap the button. The outcome is read from m_Pushed, which
 * collects the names of the scenes asked for, or from Message, the text of the refusal dialog.
 */
using System.Numerics;
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using Generics.Events;

namespace CityWalk.App.Tests.Navigation;

public sealed class PoiPanelTests : IDisposable
{
    private static readonly GeoPoint Market = new(51.9550, 5.6200);
    private readonly PopupFixture m_Popups = new();
    private readonly DeviceSimulator m_Device = new();
    private readonly TovoContainer m_Container = new();
    private readonly List<string> m_Pushed = new();
    private readonly string m_Data = Directory.CreateTempSubdirectory("poi-panel").FullName;
    private readonly Preferences m_Preferences;
    private readonly POIBottomPanelController m_Panel;
    private readonly RouteObject m_Route;

    public PoiPanelTests()
    {
        // Each test has its own preferences folder, so a test-mode flag set in one cannot open the
        // view in another.
        m_Preferences = Preferences.OpenInDirectory(m_Data);
        m_Route = new RouteObject { id = 1, name = "Stadswandeling" };
        m_Route.routepois.Add(Poi(11, 1, "Markt", hasAr: true, hasAudio: true, trackableMetres: 20));
        m_Route.routepois.Add(Poi(12, 2, "Kerk", hasAr: false, hasAudio: false, trackableMetres: 0));
        m_Route.routepois.Add(Poi(13, 3, "Toren", hasAr: true, hasAudio: false, trackableMetres: 0.5));
        m_Container.SetSelectedRoute(m_Route);

        var engine = m_Popups.Host.Engine;
        var push = new GameEvent();
        var listener = new GameObject(engine.SceneManager.persistentScene, "PushListener").AddComponent<GameEventListener>();
        listener.Event = push;
        push.RegisterListener(listener);
        // Names are added in the order they are pushed, so comparing the whole list also catches a
        // scene that is pushed twice.
        listener.StringResponse.AddListener(m_Pushed.Add);

        var canvas = UiFactory.CreateCanvas(engine, "Screens");
        var card = UiFactory.CreateImage(canvas.transform, "PoiPanel", Color32.White, new Vector2(540, 300));
        var animator = card.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.SlidePanel(Vector2.Zero, new Vector2(0, -340));
        m_Panel = card.gameObject.AddComponent<POIBottomPanelController>();
        m_Panel._animator = animator;
        m_Panel.container = m_Container;
        m_Panel.routePoiTitle = UiFactory.CreateText(card.transform, "PoiTitle", "");
        m_Panel.routePoiTeaser = UiFactory.CreateText(card.transform, "PoiTeaser", "");
        m_Panel.audioSource = new GameObject("AudioPlayer", card.transform).AddComponent<AudioSource>();
        m_Panel.routePoiButton = UiFactory.CreateButton(card.transform, "PoiOpenButton", "Open");
        m_Panel.OnPush = push;
        m_Panel.locationService = m_Device.location;
        m_Panel.testAccount = new TestAccount("tester@citywalk.test");
        m_Panel.preferences = m_Preferences;
        m_Device.location.Start();
        // Gives the location service 90 frames to run before the route starts.
        Step(90);
        m_Panel.OnStartRoute();
    }

    /// <summary>
    /// Places the point number × 30 m north of the market and its AR object a further
    /// trackableMetres north. Toren, number 3, lies at 90 m with its object at 90.5 m. That gap
    /// decides which scene the button opens: 20 m for Markt leads to the AR scene, 0.5 m for Toren
    /// to the panorama.
    /// </summary>
    private static Routepoi Poi(int id, int number, string name, bool hasAr, bool hasAudio, double trackableMetres)
    {
        var at = Geodesy.Offset(Market, number * 30, 0);
        var poi = new Routepoi
        {
            id = id, number = number, name = name, latitude = at.latitude, longitude = at.longitude, has_ar = hasAr, has_audio = hasAudio,
            info_text = $"<p><b>{name}</b> in de stad.</p>", audio_url = hasAudio ? "files/audio/" + name + ".mp3" : "",
        };
        var trackable = Geodesy.Offset(at, trackableMetres, 0);
        poi.SetTrackable(new Trackable { latitude = trackable.latitude, longitude = trackable.longitude });
        // The asset is a model for each point, so the panorama for Toren follows from the distance
        // and not from the asset type.
        poi.SetVisualAsset(new VisualAsset { visual_asset_type = VisualAsset.MODEL_TYPE });
        return poi;
    }

    /// <summary>
    /// The device moves on by one clock step before the frame is run, so that frame already sees
    /// the new readings.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Device.Advance(m_Popups.Host.Clock.step);
            m_Popups.Host.Step();
        }
    }

    /// <summary>
    /// Null means that no dialog is showing, which the tests take as a sign that the visit was not
    /// refused.
    /// </summary>
    private string? Message => m_Popups.Shown("DismissableDialog") ? m_Popups.Text("DismissableDialog/Card/Message") : null;

    private void StandSouthOf(Routepoi poi, double metres)
    {
        // Fixes carry the phone's position as the simulator reports it: put it where the formula gives the distance wanted.
        var lat = poi.latitude - metres / (GeoUtils.EarthRadiusKilometres * 1000 * GeoUtils.DegreesToRadians);
        // The longitude stays equal, so the whole distance lies along the meridian: 100 m is 100 /
        // 111195, or about 0.0009° of latitude.
        m_Device.SetLocation(lat, poi.longitude);
        // The new position reaches the panel as a location fix, so frames must pass before the
        // button is tried.
        Step(70);
    }

    /// <summary>
    /// Only for a point that is not showing yet, because toggling the shown point closes the panel.
    /// The 30 frames let the panel slide in before the tap.
    /// </summary>
    private void Open(int poiId)
    {
        m_Panel.OnPoiToggle(poiId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Step(30);
        m_Popups.Driver.Tap("Screens/PoiPanel/PoiOpenButton");
        Step();
    }

    /// <summary>
    /// The limit itself is outside the range: 99.99 m opens and 100.0 m is refused.
    /// </summary>
    [Theory]
    [InlineData(99.0, true)]
    [InlineData(99.99, true)]
    [InlineData(100.0, false)]
    [InlineData(140.0, false)]
    public void The_open_button_opens_the_view_only_within_100_metres(double metres, bool opens)
    {
        var poi = m_Route.routepois[0];
        StandSouthOf(poi, metres);
        // Confirms the distance the panel will work with first, so a failure near the limit is not
        // blamed on the button when the position is off.
        var d = GeoUtils.distanceInMeters(m_Device.location.lastData.latitude, m_Device.location.lastData.longitude, poi.latitude, poi.longitude);
        Assert.Equal(metres, d, 0.01);
        Open(poi.id);
        Assert.Equal(opens ? ["ArScene"] : [], m_Pushed);
        Assert.Equal(opens ? null : "poi_not_in_range", Message);
        // The point becomes the selected one even when the view is refused.
        Assert.Same(poi, m_Route.selectedPoi);
    }

    [Fact]
    public void The_test_account_opens_from_anywhere_and_other_visitors_do_not()
    {
        StandSouthOf(m_Route.routepois[0], 2000);
        m_Container.setUser(new User { email = "visitor@citywalk.test" });
        Open(11);
        Assert.Equal("poi_not_in_range", Message);
        m_Popups.Tap("DismissableDialog/Card/DismissButton");

        // Differs from the configured test address only in capitals, so the comparison must ignore
        // case.
        m_Container.setUser(new User { email = "Tester@CityWalk.test" });
        // The panel is still open from the refused attempt, so only the button is tapped; calling
        // Open again would close it.
        m_Popups.Driver.Tap("Screens/PoiPanel/PoiOpenButton");
        Step();
        Assert.Equal(["ArScene"], m_Pushed);
    }

    [Fact]
    public void Signed_out_the_test_mode_opens_from_anywhere()
    {
        StandSouthOf(m_Route.routepois[0], 2000);
        // No user is set in this test, so the flag alone has to lift the distance limit.
        m_Preferences.SetInt(DebugEnabler.debugTag, 1);
        Open(11);
        Assert.Null(Message);
        Assert.Equal(["ArScene"], m_Pushed);
    }

    [Fact]
    public void A_poi_whose_ar_object_sits_on_it_opens_the_panorama()
    {
        // Well within 100 m, so the range check plays no part in the choice of scene.
        StandSouthOf(m_Route.routepois[2], 10);
        Open(13);
        Assert.Equal([SceneSwitcher.PANORAMA_SCENE], m_Pushed);
        Assert.Contains("Distance tiny, assuming texture", m_Popups.Host.LogSink.entries.Select(e => e.message));
    }

    [Fact]
    public void The_panel_shows_number_name_and_teaser_and_hides_what_the_poi_lacks()
    {
        m_Panel.OnPoiToggle("11");
        Step(30);
        Assert.Equal("1. Markt", m_Panel.routePoiTitle!.text);
        // The teaser is the info text without its markup: <p><b>Markt</b> in de stad.</p> becomes
        // plain words.
        Assert.Equal("Markt in de stad.", m_Panel.routePoiTeaser!.text);
        Assert.True(m_Panel.audioSource!.gameObject.activeSelf);
        Assert.True(m_Panel.routePoiButton!.gameObject.activeSelf);
        Assert.True(m_Panel._animator!.IsInState(POIBottomPanelController.SHOW));

        // Another marker while the panel is open swaps the content; it does not close the panel.
        m_Panel.OnPoiToggle("12");
        Step(30);
        Assert.Equal("2. Kerk", m_Panel.routePoiTitle.text);
        Assert.False(m_Panel.audioSource.gameObject.activeSelf);
        Assert.Null(m_Panel.audioSource.clip);
        Assert.False(m_Panel.routePoiButton.gameObject.activeSelf);

        // The same marker again closes it; an unknown id leaves it as it was.
        m_Panel.OnPoiToggle("12");
        Step(30);
        Assert.True(m_Panel._animator.IsInState(POIBottomPanelController.HIDE));
        Assert.Null(m_Panel.rp);
        m_Panel.OnPoiToggle("999");
        Step(30);
        Assert.Null(m_Panel.rp);
        // Hiding the panel clears its point but leaves the old title in place.
        Assert.Equal("2. Kerk", m_Panel.routePoiTitle.text);
    }

    [Fact]
    public void Stopping_the_route_slides_the_panel_away()
    {
        m_Panel.OnPoiToggle("11");
        Step(30);
        m_Panel.OnStopRoute();
        Step(30);
        Assert.True(m_Panel._animator!.IsInState(POIBottomPanelController.HIDE));
        // The point is cleared as well, so the next toggle of the same marker opens the panel and
        // does not close it.
        Assert.Null(m_Panel.rp);
    }

    public void Dispose()
    {
        // The preferences are closed before the folder they were opened in is deleted.
        m_Preferences.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }
}
