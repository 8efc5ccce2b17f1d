/*
 * Runs the whole app headless against a local route service and checks the map scene as a visitor
 * would use it: tutorial, starting point panel, themes, search and language. Each test launches
 * its own rig, waits for the map, taps controls and reads the visible texts. The expected names,
 * order and numbers come from the pack in ScreenFixture, so a change there shows up here. The
 * language test sits in a class of its own, with its own service instance.
 */
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Screens;

public class ScreenTests(ScreenFixture fixture) : IClassFixture<ScreenFixture>
{
    private PackService Service => fixture.Service;

    /// <summary>
    /// Without a data directory the app counts as a first start and shows the tutorial. Passing the
    /// same directory twice simulates a relaunch.
    /// </summary>
    private AppRig Launch(string? data = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var rig = new AppRig(Service.ApiUrl, data ?? Service.NewDataDirectory(), network);
        rig.UntilMap();
        return rig;
    }

    /// <summary>
    /// Hides the tutorial directly instead of tapping through it, and does nothing when it isn't
    /// showing. The extra frame lets the change take effect before the next tap.
    /// </summary>
    private static void FinishTutorial(AppRig rig)
    {
        if (rig.IsShown(ZoomableMapSceneBuilder.APP_TUTORIAL))
        {
            rig.Map.appTutorial.tutorialHolder!.SetActive(false);
            rig.Step();
        }
    }

    [Fact]
    public void The_first_start_shows_the_app_tutorial_once_and_the_menu_brings_it_back()
    {
        var data = Service.NewDataDirectory();
        using (var rig = Launch(data))
        {
            Assert.True(rig.IsShown(ZoomableMapSceneBuilder.APP_TUTORIAL));
            var pages = rig.Map.appTutorial.pageView!;
            rig.Step();
            Assert.Equal(2, pages.pageCount);
            Assert.Equal(2, pages.pagination!.childCount);
            var finishes = rig.Engine.FindObjectsOfType<Button>(includeInactive: true).Where(b => b.name == "TutorialFinish").ToList();
            // Each page has its own finish button, and only the one on the last page is active.
            Assert.Equal([false, true], finishes.Select(f => f.gameObject.activeSelf));
            // The markup is stripped: "<p>Kies een <b>route</b></p>" must appear as "Kies een
            // route".
            Assert.Equal(["Kies een route", "Loop de route"],
                rig.Engine.FindObjectsOfType<Text>(includeInactive: true).Where(t => t.name == "TutorialText").Select(t => t.text));

            // Jumps without animation, so that one frame is enough to reach the page whose finish
            // button can be tapped.
            pages.GoTo(1, animate: false);
            rig.Step();
            rig.Tap("TutorialFinish");
            Assert.False(rig.IsShown(ZoomableMapSceneBuilder.APP_TUTORIAL));
            Assert.Equal(1, rig.Preferences.GetInt(TutorialController.SHOW_TUTORIAL_KEY));
        }
        // The flag stored by the first run must suppress the tutorial here. Five frames give it
        // the chance to appear wrongly, and after that the menu must open it regardless of the
        // flag.
        using (var relaunch = Launch(data))
        {
            relaunch.Step(5);
            Assert.False(relaunch.IsShown(ZoomableMapSceneBuilder.APP_TUTORIAL));
            relaunch.OpenMenu();
            relaunch.Tap("TutorialButton");
            Assert.True(relaunch.IsShown(ZoomableMapSceneBuilder.APP_TUTORIAL));
            Assert.Contains("Showing tutorial", relaunch.Log);
        }
    }

    [Fact]
    public void A_starting_point_with_three_routes_cycles_with_next_and_previous()
    {
        using var rig = Launch();
        FinishTutorial(rig);
        rig.TapMarker(1);

        Assert.True(rig.Map.bottomPanel._animator!.IsInState(BottomPanelController.SHOW));
        Assert.Equal("Stadswandeling", rig.Shown("RouteTitle"));
        // The teaser drops tags without putting spaces in their place, so the paragraph and the
        // list items run together.
        Assert.Equal("Een wandeling langs de oude markt.MarktKerk", rig.Shown("RouteTeaser"));
        Assert.True(rig.IsShown("RouteSelection"));
        var names = new List<string>();
        // Three taps over three routes must wrap round to the starting route. One step back from
        // there wraps the other way, to the last route.
        for (var i = 0; i < 3; i++)
        {
            rig.Tap("NextRoute");
            names.Add(rig.Shown("RouteTitle"));
        }
        Assert.Equal(["Kerkenpad", "Grachtengordel", "Stadswandeling"], names);
        rig.Tap("PreviousRoute");
        Assert.Equal("Grachtengordel", rig.Shown("RouteTitle"));

        // Tapping another marker switches the open panel to that point, while tapping the same
        // marker again closes it. Point 2 has one route, so the selection buttons are hidden.
        rig.TapMarker(2);
        Assert.Equal("Singelroute", rig.Shown("RouteTitle"));
        Assert.False(rig.IsShown("RouteSelection"));
        rig.TapMarker(2);
        Assert.True(rig.Map.bottomPanel._animator!.IsInState(BottomPanelController.HIDE));
    }

    [Fact]
    public void Duration_and_length_follow_the_panel_rules()
    {
        using var rig = Launch();
        FinishTutorial(rig);
        rig.TapMarker(1);
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The detail texts are read without opening the detail screen, so both panels must
            // follow the same route on each tap of the next button.
            seen.Add($"{rig.Shown("RouteTitle")}: {rig.Shown("RouteDuration")} {rig.Shown("RouteDurationUnit")}, {rig.Shown("RouteDistance")} | "
                + $"{rig.Shown("DetailDuration")} {rig.Shown("DetailDurationUnit")}, {rig.Shown("DetailDistance")}");
            rig.Tap("NextRoute");
        }
        // 60 stays in minutes and 61 becomes 1 hour. A duration of 0 and a length of 1.0 are
        // hidden.
        Assert.Equal(
        [
            "Stadswandeling: 60 minuten, 2.5 | 60 minuten, 2.5",
            "Kerkenpad: 1 uur, (hidden) | 1 uur, (hidden)",
            "Grachtengordel: (hidden) uur, 1.5 | (hidden) uur, 1.5",
        ], seen);
    }

    [Fact]
    public void Choosing_a_theme_narrows_the_markers_and_the_list_and_the_search_stays_within_it()
    {
        using var rig = Launch();
        FinishTutorial(rig);
        rig.Tap("RouteListButton");
        rig.Step();
        Assert.Equal(["Grachtengordel", "Kerkenpad", "Singelroute", "Stadswandeling"], rig.ListedRoutes());
        // The search ignores case: "KERK" finds "Kerkenpad".
        rig.Ui.Get<InputField>("RouteSearch").text = "KERK";
        Assert.Equal(["Kerkenpad"], rig.ListedRoutes());
        rig.Tap("RouteListClose");

        rig.OpenMenu();
        rig.Tap("ThemeDropdownButton");
        rig.Step(12);
        // The drop-down shows theme names in capitals, so the theme "Natuur" is looked up as
        // "NATUUR".
        var natuur = rig.Map.menuLogic.dropdownTransform!.GetComponentsInChildren<Text>().First(t => t.text == "NATUUR");
        rig.Ui.TapAt(natuur.screenRect.center);
        rig.Step(12);

        Assert.Equal([200], rig.Container.selectedRoutes.Select(r => r.id));
        Assert.Equal("NATUUR", rig.Shown("SideMenu/MenuPanel/ThemeDropdownButton/Text"));
        Assert.Equal([false, true], new[] { 1, 2 }.Select(id => rig.Marker(id).activeSelf));
        // The search text is still "KERK", and no route of the chosen theme matches it. Once it is
        // cleared, the list shows the theme's only route.
        Assert.Empty(rig.ListedRoutes());
        rig.Tap("MenuClose");
        rig.Slide();
        rig.Tap("RouteListButton");
        Assert.Equal("KERK", rig.Ui.Get<InputField>("RouteSearch").text);
        rig.Ui.Get<InputField>("RouteSearch").text = "";
        Assert.Equal(["Singelroute"], rig.ListedRoutes());

        rig.Tap("RouteListClose");
        rig.OpenMenu();
        // Clears the theme filter, which brings back the four routes and the translated label in
        // capitals.
        rig.Tap("AllRoutesButton");
        Assert.Equal(4, rig.Container.selectedRoutes.Count);
        Assert.Equal("ALLE ROUTES", rig.Shown("SideMenu/MenuPanel/ThemeDropdownButton/Text"));
        Assert.Equal(["Grachtengordel", "Kerkenpad", "Singelroute", "Stadswandeling"], rig.ListedRoutes());
    }
}

public class LanguageScreenTests(ScreenFixture fixture) : IClassFixture<ScreenFixture>
{
    [Fact]
    public void Choosing_english_reloads_the_content_in_english()
    {
        using var rig = new AppRig(fixture.Service.ApiUrl, fixture.Service.NewDataDirectory());
        rig.UntilMap();
        rig.Map.appTutorial.tutorialHolder!.SetActive(false);
        rig.OpenMenu();
        rig.Tap("LanguageButton");
        rig.Slide();
        // The buttons are told apart by their label, which is in capitals.
        var english = rig.Map.languages.languageButtons
            .Single(b => b.GetComponentInChildren<CityWalk.Engine.UI.Text>(includeInactive: true)!.text == "ENGLISH");
        rig.Ui.TapAt(english.GetComponent<CityWalk.Engine.UI.Image>()!.screenRect.center);

        // The reloaded content is awaited first. Straight after the tap the old map may still be
        // up, and waiting for the map alone could then end too early.
        rig.Until(() => rig.Container.getAllRoutes().Any(r => r.name == "City walk"));
        rig.UntilMap();
        Assert.Equal("en", rig.App.root.localization.CurrentLanguageCode);
        Assert.Equal("History", rig.Container.getThemes()[0].theme.name);
        Assert.Equal("minutes", rig.App.root.localization.GetTranslation("minutes"));
        rig.TapMarker(1);
        Assert.Equal("City walk", rig.Shown("RouteTitle"));
    }
}
