/*
 * Tests the shop list, which shows two shops per row, and the detail panel with its call, website,
 * route and discount buttons. Build puts the shops in the container, assembles the screen and its
 * row prefab by hand and then switches the screen on; tests read the result back through Rows.
 * Step moves the simulated phone and the engine together, so distance labels can follow the
 * position. Pictures load in the background from a temporary cache, and WaitForPictures bridges
 * that delay.
 */
using System.Numerics;
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Navigation;

public sealed class RetailerTests : IDisposable
{
    private const string Host = FolderContentCache.Host;
    /// <summary>
    /// Shops are placed relative to this point. The distance labels expect the phone to start here
    /// too, since only one test moves it.
    /// </summary>
    private static readonly GeoPoint Market = new(51.9550, 5.6200);
    private readonly PopupFixture m_Popups = new();
    private readonly DeviceSimulator m_Device = new();
    private readonly TovoContainer m_Container = new();
    private readonly FolderContentCache m_Cache = new();
    private ScrollRect m_Scroll = null!;
    private RetailerController m_Screen = null!;

    public RetailerTests()
    {
        // The shops all use the address of this one picture, so a single cached file serves any
        // number of them.
        m_Cache.CopyFromDemo("files/images/retailers/retailer-1.png");
        m_Device.location.Start();
        Step(90);
    }

    /// <summary>
    /// The website has no scheme by default, which lets a test see the prefix being added. An empty
    /// discount text stands for a shop without a discount.
    /// </summary>
    private static RetailerHolder Shop(int id, string category, double northMetres = 0, string website = "winkel.example", string discount = "")
    {
        var at = Geodesy.Offset(Market, northMetres, 0);
        return new RetailerHolder
        {
            id = id,
            retailer = new Retailer { id = id, name = "Winkel " + id, subtype = category, latitude = at.latitude, longitude = at.longitude, website = website,
                phone = "0317-555-01" + id, info = "<p>Winkel " + id + "</p>" },
            image = new TovoImage { url = Host + "/files/images/retailers/retailer-1.png" },
            discount = new DiscountHolder { discount = new Discount { title = "Korting " + id, info = discount } },
        };
    }

    /// <summary>
    /// Call it once per test, and after the constructor has started the location service that the
    /// rows read.
    /// </summary>
    private void Build(IEnumerable<RetailerHolder> shops)
    {
        m_Container.getRetailers().AddRange(shops);
        var engine = m_Popups.Host.Engine;
        var canvas = UiFactory.CreateCanvas(engine, "Screens");
        m_Scroll = UiFactory.CreateScrollView(canvas.transform, "RetailerList", new Vector2(540, 960));
        m_Scroll.rectTransform.Stretch();
        var detail = UiFactory.CreatePanel(canvas.transform, "RetailerDetail", Color32.White);
        var screenObject = new GameObject(engine.SceneManager.persistentScene, "RetailerScreen");
        // The object stays inactive while its fields are filled, so the screen's start-up code
        // does not run before the container, cache and prefab are there.
        screenObject.SetActive(false);
        m_Screen = screenObject.AddComponent<RetailerController>();
        m_Screen.container = m_Container;
        m_Screen.parentTransform = m_Scroll.content;
        m_Screen.contentCache = m_Cache;
        m_Screen.urlOpener = m_Device.urlOpener;
        m_Screen.detailTitle = UiFactory.CreateText(detail.transform, "DetailTitle", "");
        m_Screen.detailImage = new GameObject("DetailImage", detail.transform).AddComponent<RawImage>();
        m_Screen.callButton = UiFactory.CreateButton(detail.transform, "Call", "Bel");
        m_Screen.websiteButton = UiFactory.CreateButton(detail.transform, "Website", "Website");
        m_Screen.routeButton = UiFactory.CreateButton(detail.transform, "Route", "Route");
        m_Screen.m_DiscountButton = UiFactory.CreateButton(detail.transform, "Discount", "");
        // The delegate describes one row and fills both of its slots. The height of 300 matters to
        // the scrolling test, which counts in row heights.
        m_Screen.retailerDuoPanel = new Prefab("RetailerRow", row =>
        {
            row.AddComponent<RectTransform>().sizeDelta = new Vector2(540, 300);
            row.AddComponent<Image>();
            row.AddComponent<LayoutElement>().preferredHeight = 300;
            var duo = row.AddComponent<RetailerDuoPanel>();
            duo.locationService = m_Device.location;
            duo.contentCache = m_Cache;
            // Rows compare themselves with this rectangle to know whether they are on screen.
            duo.viewport = m_Scroll.rectTransform;
            for (var i = 0; i < 2; i++)
            {
                duo.rhImages[i] = new GameObject("Image" + i, row.transform).AddComponent<RawImage>();
                duo.rhText[i] = UiFactory.CreateText(row.transform, "Name" + i, "");
                duo.distText[i] = UiFactory.CreateText(row.transform, "Distance" + i, "");
                duo.rhButtons[i] = UiFactory.CreateButton(row.transform, "Button" + i, "");
            }
        });
        screenObject.SetActive(true);
        Step(2);
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Device.Advance(m_Popups.Host.Clock.step);
            m_Popups.Host.Step();
        }
    }

    /// <summary>
    /// Leaves out destroyed and inactive children, so rows from before a filter change are not
    /// counted. The result is a list made at the time of the call; call again after a change.
    /// </summary>
    private List<RetailerDuoPanel> Rows() =>
        Enumerable.Range(0, m_Scroll.content!.childCount).Select(i => m_Scroll.content.GetChild(i))
            .Where(t => !t.gameObject.IsDestroyed && t.gameObject.activeSelf).Select(t => t.GetComponent<RetailerDuoPanel>()!).ToList();

    /// <summary>
    /// Runs at least one frame, then goes on until each row on screen has as many pictures as
    /// shops; an empty second slot is not waited for. Reaching the 20 s limit ends the wait without
    /// an error, and the assertions that follow decide.
    /// </summary>
    private void WaitForPictures()
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        do
        {
            Thread.Sleep(2);
            Step();
        }
        while (DateTime.UtcNow < deadline && Rows().Any(r => r.isOnScreen && r.rhs.Where(h => h is not null).Count() > r.rhImages.Count(i => i!.texture is not null)));
    }

    [Fact]
    public void Five_and_two_shops_build_four_rows_for_all_and_one_for_the_small_category()
    {
        Build([Shop(1, "A"), Shop(2, "B"), Shop(3, "A"), Shop(4, "A"), Shop(5, "B"), Shop(6, "A"), Shop(7, "A")]);
        Assert.Equal(4, Rows().Count);
        // Seven shops need four rows, 2 + 2 + 2 + 1, so the second slot of the last row is empty
        // and its image is hidden.
        Assert.Null(Rows()[3].rhs[1]);
        Assert.False(Rows()[3].rhImages[1]!.gameObject.activeSelf);

        RetailerController.m_OnFilterApplied.Invoke("B");
        // The list is read one frame after the filter event, when the old rows have gone.
        Step();
        var row = Assert.Single(Rows());
        Assert.Equal(["Winkel 2", "Winkel 5"], row.rhs.Select(r => r!.retailer.name));
        Assert.Contains("Applied filter: B", m_Popups.Host.LogSink.entries.Select(e => e.message));

        RetailerController.m_OnFilterApplied.Invoke(RetailerController.ALL_RETAILERS);
        Step();
        Assert.Equal(4, Rows().Count);
    }

    /// <summary>
    /// Whole kilometres are cut off, not rounded: 1500 m gives 1 and 2999 m gives 2.
    /// </summary>
    [Theory]
    [InlineData(999, "0 km")]
    [InlineData(1500, "1 km")]
    [InlineData(2999, "2 km")]
    public void Distances_show_whole_kilometres_rounded_down(double metres, string label)
    {
        Build([Shop(1, "A", northMetres: metres)]);
        Assert.Equal(label, Rows()[0].distText[0]!.text);
    }

    [Fact]
    public void Distances_follow_the_phone()
    {
        Build([Shop(1, "A", northMetres: 1500)]);
        // The shop is 1500 m north and the phone moves 1200 m towards it, which leaves 300 m and
        // turns 1 km into 0 km.
        var near = Geodesy.Offset(Market, 1200, 0);
        m_Device.SetLocation(near.latitude, near.longitude);
        Step(70);
        Assert.Equal("0 km", Rows()[0].distText[0]!.text);
    }

    [Fact]
    public void The_detail_buttons_call_open_the_website_once_prefixed_and_route_to_the_shop_last_pressed()
    {
        var second = Shop(2, "A", northMetres: 300, website: "https://tweede.example");
        Build([Shop(1, "A"), second]);
        var row = Rows()[0];
        row.rhButtons[0]!.onClick.Invoke();
        Assert.Equal("Winkel 1", m_Screen.detailTitle!.text);
        // Pressed twice on purpose: the prefixed address is stored back in the shop, and a second
        // press must not prefix it again.
        m_Screen.websiteButton!.onClick.Invoke();
        m_Screen.websiteButton.onClick.Invoke();
        m_Screen.callButton!.onClick.Invoke();
        Assert.Equal("http://winkel.example", m_Container.getRetailers()[0].retailer.website);

        // From here the detail buttons must act on the second shop, though the first was open
        // before. Its address already has a scheme and has to come through unchanged.
        row.rhButtons[1]!.onClick.Invoke();
        m_Screen.routeButton!.onClick.Invoke();
        m_Screen.websiteButton.onClick.Invoke();
        // Addresses are compared in the order of the presses. The shop lies due north of the
        // market, so its longitude is still 5.62.
        Assert.Equal(["http://winkel.example", "http://winkel.example", "tel://0317-555-011",
            $"https://www.google.com/maps/dir/?api=1&destination={second.retailer.latitude.ToString(System.Globalization.CultureInfo.InvariantCulture)},5.62",
            "https://tweede.example"], m_Device.openedUrls);
    }

    [Fact]
    public void The_discount_button_toggles_between_discount_and_shop()
    {
        Build([Shop(1, "A", discount: "<p>10% korting</p>"), Shop(2, "A")]);
        var row = Rows()[0];
        // The shop without a discount comes first, so the test also shows that the hidden button
        // returns for a shop that has one.
        row.rhButtons[1]!.onClick.Invoke();
        Assert.False(m_Screen.m_DiscountButton!.gameObject.activeSelf);
        row.rhButtons[0]!.onClick.Invoke();
        Assert.True(m_Screen.m_DiscountButton.gameObject.activeSelf);
        var titles = new List<string>();
        // Three presses go to the discount, back to the shop and to the discount again. The label
        // names what the next press will do, not what is showing.
        for (var i = 0; i < 3; i++)
        {
            m_Screen.m_DiscountButton.onClick.Invoke();
            titles.Add(m_Screen.detailTitle!.text + " / " + m_Screen.m_DiscountButton.GetComponentInChildren<Text>()!.text);
        }
        Assert.Equal(["Korting 1 / close_discount", "Winkel 1 / view_discount", "Korting 1 / close_discount"], titles);
        // The discount is created without a picture, which is logged and does not stop the panel
        // from switching.
        Assert.Contains(m_Popups.Host.LogSink.entries, e => e.message == "No cached picture for the discount of Winkel 1");
    }

    [Fact]
    public void Only_rows_on_screen_hold_pictures_and_disabled_rows_release_them()
    {
        Build(Enumerable.Range(1, 500).Select(i => Shop(i, "A")));
        Assert.Equal(250, Rows().Count);
        WaitForPictures();
        int Loaded() => Rows().Sum(r => r.rhImages.Count(i => i!.texture is not null));
        var onScreen = Rows().Count(r => r.isOnScreen);
        // A view of 960 over rows of 300 shows a little more than three rows; the range leaves
        // room for partly visible ones.
        Assert.InRange(onScreen, 3, 5);
        Assert.Equal(2 * onScreen, Loaded());

        // Scrolls down by 100 row heights, which brings row 100 into view.
        m_Scroll.content!.anchoredPosition = new Vector2(0, 300 * 100);
        Step(40);
        WaitForPictures();
        Assert.True(Rows()[100].rhImages[0]!.texture is not null);
        // With 4 rows on screen at the start the bound is 2 × (4 × 2 + 1) = 18 pictures, against
        // 500 shops in the list.
        Assert.True(Loaded() <= 2 * (onScreen * 2 + 1));

        foreach (var row in Rows().Take(10))
        {
            row.gameObject.SetActive(false);
        }
        Assert.All(Rows().Take(10), r => Assert.Null(r.rhImages[0]!.texture));
    }

    public void Dispose() => m_Cache.Dispose();
}
