/*
 * Drives the route detail screen of a complete app against a local route service, from the
 * download button through the questions to the start panel, deletion and route mode. Launch brings
 * each test to the open details of the first route on starting point 1, and
 * DownloadWithSizeQuestion carries a started download through to its end. Outcomes are checked
 * both on screen and in the content cache, because a panel could change without the files being
 * there. A second class aborts a download against a service with delayed audio, which keeps the
 * transfer open long enough to interrupt.
 */
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;

namespace CityWalk.App.Tests.Screens;

public class RouteDownloadScreenTests(ScreenFixture fixture) : IClassFixture<ScreenFixture>
{
    /// <summary>
    /// Passing a data directory lets a later launch find what an earlier one stored; without one
    /// the app starts with a new directory. The tutorial is hidden before the marker is tapped, and
    /// the marker must be tapped before the details can open, since they show the route chosen in
    /// the bottom panel.
    /// </summary>
    private AppRig Launch(string? data = null)
    {
        var rig = new AppRig(fixture.Service.ApiUrl, data ?? fixture.Service.NewDataDirectory());
        rig.UntilMap();
        rig.Map.appTutorial.tutorialHolder!.SetActive(false);
        rig.TapMarker(1);
        rig.OpenDetails();
        return rig;
    }

    private static RouteObject Route(AppRig rig) => rig.Map.routeDownload.routeObject!;

    private static bool Cached(AppRig rig) => Route(rig).isCached(rig.App.root.contentCache);

    /// <summary>
    /// Expects a download that has already been started and, on mobile data, already allowed. The
    /// size question doesn't come at once, so the wait polls; while no message shows, the
    /// comparison gives null, which doesn't equal true, and polling goes on. It returns once the
    /// start panel is visible.
    /// </summary>
    private static void DownloadWithSizeQuestion(AppRig rig)
    {
        rig.Until(() => rig.Message()?.StartsWith(RouteDownloadController.SIZE_QUESTION, StringComparison.Ordinal) == true);
        Assert.Equal("Download grootte: 1 MB", rig.Message());
        rig.Confirm();
        rig.Until(() => rig.IsShown("StartPanel"));
    }

    [Fact]
    public void On_wifi_the_download_asks_only_for_the_size_then_shows_the_start_panel()
    {
        using var rig = Launch();
        rig.Slide();
        Assert.False(rig.IsShown("StartPanel"));
        Assert.Equal("Stadswandeling", rig.Shown("DetailTitle"));
        // The description is laid out in runs that break at each change of style, so the bold
        // "wandeling" and the italic "oude" stand alone. Each list item gets a separate bullet run
        // before its text.
        Assert.Equal(["Een", "wandeling", "langs de", "oude", "markt.", "•", "Markt", "•", "Kerk"],
            TextController.m_WebView!.layout!.Runs.Select(r => r.Text));

        rig.Tap("DownloadButton");
        DownloadWithSizeQuestion(rig);

        Assert.True(Cached(rig));
        Assert.Null(rig.Message());
        Assert.Equal(1f, rig.Map.routeDownload.routeDownloadProgress!.fillAmount);
    }

    [Fact]
    public void A_route_already_on_the_phone_shows_a_full_bar_beside_its_start_button()
    {
        var data = fixture.Service.NewDataDirectory();
        // The first app is disposed before the second opens the same directory, so the second has
        // only the stored files to go by.
        using (var first = Launch(data))
        {
            first.Tap("DownloadButton");
            DownloadWithSizeQuestion(first);
        }

        using var again = Launch(data);
        // Nothing taps the download button in this launch, so the start panel and the full bar
        // must follow from the cached route alone.
        again.Until(() => again.IsShown("StartPanel"));

        Assert.Equal(1f, again.Map.routeDownload.routeDownloadProgress!.fillAmount);
    }

    [Fact]
    public void On_mobile_data_the_download_asks_first_whether_to_use_it()
    {
        using var rig = Launch();
        rig.Device.SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        rig.Tap("DownloadButton");
        // Read straight after the tap, without waiting: permission to use mobile data is asked
        // before the size question. Confirming it doesn't skip the size question, which still
        // follows.
        Assert.Equal(ScreenFixture.Dutch["route_download_no_wifi"], rig.Message());
        rig.Confirm();
        DownloadWithSizeQuestion(rig);
        Assert.True(Cached(rig));
    }

    [Fact]
    public void Without_a_network_the_download_says_there_is_no_internet()
    {
        using var rig = Launch();
        rig.Device.SetNetwork(NetworkReachability.NotReachable);
        rig.Tap("DownloadButton");
        Assert.Equal(ScreenFixture.Dutch["no_internet"], rig.Message());
        rig.Dismiss();
        Assert.Null(rig.Message());
        Assert.False(Cached(rig));
    }

    /// <summary>
    /// Declining isn't a silent cancel: it ends in the same "error_download" message as a download
    /// that fails. The wait is needed because that message replaces the question only later.
    /// </summary>
    [Fact]
    public void Declining_the_size_question_downloads_nothing_and_reports_the_failed_download()
    {
        using var rig = Launch();
        rig.Tap("DownloadButton");
        rig.Until(() => rig.Message()?.StartsWith(RouteDownloadController.SIZE_QUESTION, StringComparison.Ordinal) == true);
        rig.Tap("Popups/ConfirmCancelDialog/Card/CancelButton");
        rig.Until(() => rig.Message() == ScreenFixture.Dutch["error_download"]);
        Assert.False(Cached(rig));
        Assert.False(rig.IsShown("StartPanel"));
    }

    [Fact]
    public void Deleting_a_downloaded_route_hides_the_start_panel_and_empties_the_progress_bar()
    {
        using var rig = Launch();
        rig.Tap("DownloadButton");
        DownloadWithSizeQuestion(rig);
        // The bar is fetched once and read before and after the deletion, so the drop from 1 to 0
        // is seen on the same image.
        var bar = rig.Map.routeDownload.routeDownloadProgress!;
        Assert.Equal(1f, bar.fillAmount);

        rig.Tap("DeleteButton");
        Assert.Equal(ScreenFixture.Dutch["are_you_sure_you_want_to_delete"], rig.Message());
        rig.Confirm();
        // Two frames must be enough for the whole deletion, including closing the indeterminate
        // dialog.
        rig.Step(2);
        Assert.False(rig.IsShown("StartPanel"));
        Assert.False(Cached(rig));
        Assert.False(rig.Popups().IndeterminateDialog!.activeSelf);
        Assert.Equal(0f, bar.fillAmount);
    }

    [Fact]
    public void Starting_a_route_shows_its_tutorial_and_the_route_mode()
    {
        using var rig = Launch();
        rig.Tap("DownloadButton");
        DownloadWithSizeQuestion(rig);

        rig.Tap("StartButton");
        rig.Slide();
        Assert.True(rig.IsShown(ZoomableMapSceneBuilder.ROUTE_TUTORIAL));
        // One page, because the pack gives route 100 a single tutorial entry.
        Assert.Equal(1, rig.Map.routeTutorial.pageView!.pageCount);
        // Route mode changes several things together: the detail panel goes to its map state, the
        // bottom panel hides, the map controller takes over the route and the description view
        // disappears.
        Assert.True(rig.Map.routeDetail._animator!.IsInState(PanelMachines.ROUTE_MAP));
        Assert.True(rig.Map.bottomPanel._animator!.IsInState(BottomPanelController.HIDE));
        Assert.Equal(Route(rig), rig.Map.controller.selectedRoute);
        Assert.Equal("Stadswandeling", rig.Shown("RouteScreens/RouteModeBar/RouteModeTitle"));
        Assert.False(TextController.m_WebView!.isShowing);
    }

    [Fact]
    public void The_description_hides_under_the_side_menu_and_a_popup_and_comes_back_after()
    {
        using var rig = Launch();
        rig.Slide();
        var view = TextController.m_WebView!;
        Assert.True(view.isShowing);

        rig.Map.menu.OnToggleMenu(true);
        rig.Slide();
        Assert.False(view.isShowing);
        rig.Map.menu.OnToggleMenu(false);
        rig.Slide();
        Assert.True(view.isShowing);

        // Dropping the network is just a way to raise a popup. The view must react within one
        // frame here, while the menu is given its full slide.
        rig.Device.SetNetwork(NetworkReachability.NotReachable);
        rig.Tap("DownloadButton");
        rig.Step();
        Assert.False(view.isShowing);
        rig.Dismiss();
        rig.Step();
        Assert.True(view.isShowing);
    }
}

/// <summary>A route service whose media answer slowly, so a download can be aborted half-way.</summary>
public sealed class SlowMediaFixture : IAsyncLifetime
{
    public PackService Service { get; private set; } = null!;

    /// <summary>
    /// Only paths under /files/audio are held back, by 4 seconds each, so the map and the details
    /// still load at normal speed.
    /// </summary>
    public async Task InitializeAsync() => Service = await PackService.StartAsync(ScreenFixture.Pack(), options =>
        options.Faults.Add(new CityWalk.RouteService.Faults.FaultRule { PathPrefix = "/files/audio", DelayMilliseconds = 4000 }));

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

/// <summary>
/// Has a fixture of its own, so the delay doesn't slow the other download tests.
/// </summary>
public class RouteDownloadAbortTests(SlowMediaFixture fixture) : IClassFixture<SlowMediaFixture>
{
    [Fact]
    public void Aborting_mid_download_leaves_the_route_not_cached()
    {
        using var rig = new AppRig(fixture.Service.ApiUrl, fixture.Service.NewDataDirectory());
        rig.UntilMap();
        rig.Map.appTutorial.tutorialHolder!.SetActive(false);
        rig.TapMarker(1);
        rig.OpenDetails();
        rig.Tap("DownloadButton");
        rig.Until(() => rig.Message()?.StartsWith(RouteDownloadController.SIZE_QUESTION, StringComparison.Ordinal) == true);
        // The confirm and abort taps follow each other with no wait between them, so the abort
        // lands while the audio is still being held back.
        rig.Ui.Tap("Popups/ConfirmCancelDialog/Card/ConfirmButton");
        Assert.True(rig.Popups().DownloadProgressDialog!.activeSelf);

        rig.Ui.Tap("Popups/DownloadProgressDialog/Card/AbortButton");
        // An abort reports the same message as a declined size question, and must leave no cached
        // route, progress dialog or filled bar behind.
        rig.Until(() => rig.Message() == ScreenFixture.Dutch["error_download"]);

        Assert.False(rig.Map.routeDownload.routeObject!.isCached(rig.App.root.contentCache));
        Assert.False(rig.IsShown("StartPanel"));
        Assert.False(rig.Popups().DownloadProgressDialog!.activeSelf);
        Assert.Equal(0f, rig.Map.routeDownload.routeDownloadProgress!.fillAmount);
    }
}
