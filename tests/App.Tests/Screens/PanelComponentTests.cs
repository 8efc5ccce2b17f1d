/*
 * Exercises single controllers and helpers outside a running app: the download questions, the
 * menu's legacy toggle, the drop-down label, the version text and the test mode taps. Tests that
 * expect a popup build a PopupFixture, attach the component under test to its persistent scene,
 * call the component directly and read the dialog back by its path. The drop-down test needs only
 * a headless host and a canvas, and the megabyte and version tests need no engine at all. Each
 * test makes its own objects, so none depends on another's state.
 */
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;

namespace CityWalk.App.Tests.Screens;

public class PanelComponentTests
{
    /// <summary>
    /// A partly filled megabyte counts as a whole one: 1,048,576 bytes is exactly 1, one byte more
    /// gives 2, and 5,000,000,000 bytes is about 4768.4 and so gives 4769.
    /// </summary>
    [Theory]
    [InlineData(1L, 1d)]
    [InlineData(1_048_576L, 1d)]
    [InlineData(1_048_577L, 2d)]
    [InlineData(10 * 1_048_576L, 10d)]
    [InlineData(5_000_000_000L, 4769d)]
    public void Sizes_are_shown_in_whole_megabytes_rounded_up(long bytes, double megabytes) =>
        Assert.Equal(megabytes, RouteDownloadController.ConvertBytesToMegabytes(bytes));

    /// <summary>
    /// Returns the popups and the network with the controller, so a test can read the questions it
    /// raises. A test that needs Wi-Fi sets nothing, as the simulated network starts on a local
    /// area network.
    /// </summary>
    private static (PopupFixture popups, RouteDownloadController download, SimulatedNetwork network) DownloadRig(bool isEditor)
    {
        var popups = new PopupFixture();
        var network = new SimulatedNetwork();
        var go = new GameObject(popups.Host.Engine.SceneManager.persistentScene, "Download");
        // The object stays inactive until the network, application info and localization are
        // assigned, so the controller isn't activated without them.
        go.SetActive(false);
        var download = go.AddComponent<RouteDownloadController>();
        download.reachability = network;
        download.applicationInfo = new ApplicationInfo("nl.citywalk.test", "1.0.0", Path.GetTempPath(), Path.GetTempPath(), RuntimePlatform.LinuxPlayer, isEditor);
        download.localization = new LocalizationStore();
        go.SetActive(true);
        return (popups, download, network);
    }

    /// <summary>
    /// The simulated network reports Wi-Fi here, so only isEditor can bring up the question. The
    /// localization store holds no terms, and the expected message is therefore the bare term key.
    /// </summary>
    [Fact]
    public void In_the_editor_the_mobile_data_question_is_asked_even_on_wifi()
    {
        var (popups, download, _) = DownloadRig(isEditor: true);
        download.StartDownloadingRoute();
        Assert.True(popups.Shown("ConfirmCancelDialog"));
        Assert.Equal("route_download_no_wifi", popups.Text("ConfirmCancelDialog/Card/Message"));
    }

    [Fact]
    public void A_batch_of_zero_bytes_goes_ahead_without_the_size_question()
    {
        var (popups, download, _) = DownloadRig(isEditor: false);
        var answers = new List<bool>();
        // The callback must be answered during the call itself: the list is checked without
        // stepping a frame, and must hold exactly one yes.
        download.BytesReceived(0, answers.Add);
        Assert.Equal([true], answers);
        Assert.False(popups.Shown("ConfirmCancelDialog"));
    }

    [Fact]
    public void Toggling_force_legacy_twice_restores_it_and_shows_both_messages()
    {
        var popups = new PopupFixture();
        var directory = Directory.CreateTempSubdirectory("cw-menu-").FullName;
        using var preferences = Preferences.OpenInDirectory(directory);
        var menu = new GameObject(popups.Host.Engine.SceneManager.persistentScene, "Menu").AddComponent<MenuPanelController>();
        menu.preferences = preferences;

        // The stored value goes to 1 and back to 0, and the second message must replace the first
        // although nobody dismisses it in between.
        menu.OnToggleForceLegacy();
        Assert.Equal(1, preferences.GetInt(ApiManagement.TovoManager.FORCE_LEGACY_KEY));
        Assert.Equal("Legacy mode will be forced on next boot.", popups.Text("DismissableDialog/Card/Message"));
        menu.OnToggleForceLegacy();
        Assert.Equal(0, preferences.GetInt(ApiManagement.TovoManager.FORCE_LEGACY_KEY));
        Assert.Equal("AR mode restored to default on next boot.", popups.Text("DismissableDialog/Card/Message"));
    }

    /// <summary>
    /// The match is exact and case-sensitive. "my_routes" is translated to "Mijn routes" and then
    /// put in capitals, while "MY_ROUTES" and a theme name such as "Historie" pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("my_routes", "MIJN ROUTES")]
    [InlineData("all_routes", "ALLE ROUTES")]
    [InlineData("Historie", "Historie")]
    [InlineData("MY_ROUTES", "MY_ROUTES")]
    public void The_drop_down_label_translates_only_the_two_choices(string choice, string shown)
    {
        var host = new CityWalk.Engine.Hosting.HeadlessHost();
        var store = new LocalizationStore();
        var nl = store.AddLanguage("Nederlands", "nl");
        store.AddTerm("my_routes").SetTranslation(nl, "Mijn routes");
        store.AddTerm("all_routes").SetTranslation(nl, "Alle routes");
        store.SetLanguage("Nederlands", "nl", false, false);
        var label = UiFactory.CreateText(UiFactory.CreateCanvas(host.Engine).transform, "Label", "");
        var setter = label.gameObject.AddComponent<DropdownSelectionSetter>();
        setter.localization = store;
        setter.SetTextTo(choice);
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void The_version_text_names_the_version_the_app_the_engine_and_the_build()
    {
        // A micro version of zero is still written out, and the beta flag only adds a suffix,
        // which gives "1.2.0-beta".
        var info = new TovoVersionInfo { versionMajor = 1, versionMinor = 2, versionMicro = 0, versionBeta = true, buildDateTime = "2026-12-24 10:00 UTC" };
        Assert.Equal("1.2.0-beta\n\nApplicatieversie: 3.4.5\nEngine 9\nBuild tijdstip: 2026-12-24 10:00 UTC\n", info.Describe("3.4.5", "Engine 9"));
    }

    /// <summary>
    /// With a count of 7, the eighth tap brings the question. Eight taps 0.1 s apart span 0.7 s,
    /// inside the 3 s window; 0.5 s apart they span 3.5 s and fall outside it.
    /// </summary>
    [Theory]
    [InlineData(8, 0.1, true)]
    [InlineData(8, 0.5, false)]
    [InlineData(7, 0.1, false)]
    public void The_test_mode_question_needs_more_taps_than_the_count_within_the_window(int taps, double secondsApart, bool asked)
    {
        var popups = new PopupFixture();
        var enabler = new GameObject(popups.Host.Engine.SceneManager.persistentScene, "Info").AddComponent<DebugEnabler>();
        enabler.tapCount = 7;
        enabler.tapWindowSeconds = 3f;
        popups.Host.Step();
        // Turns seconds into frames at 60 a second: 0.1 s is 6 frames and 0.5 s is 30.
        var framesApart = (int)Math.Round(secondsApart * 60);
        for (var i = 0; i < taps; i++)
        {
            enabler.OnInfoClick();
            popups.Host.Step(framesApart);
        }
        Assert.Equal(asked, popups.Shown("ConfirmCancelDialog"));
        if (asked)
        {
            Assert.Equal("Enable test mode?", popups.Text("ConfirmCancelDialog/Card/Message"));
        }
    }

    private sealed class SimulatedNetwork : INetworkReachability
    {
        public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
        public event Action<NetworkReachability>? reachabilityChanged;

        public void Raise() => reachabilityChanged?.Invoke(internetReachability);
    }
}
