/*
 * Checks how descriptions share one web view that is laid over their text elements, and what hides
 * it: popups, the side menu, the tutorial, scrolling away and disabling. Each test builds a
 * WebViewRig, sets a text, steps frames until the fade is over and then reads the view's state.
 * isShowing and alpha are checked separately because the alpha changes over several frames.
 */
using System.Numerics;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.RichText;

public class TextControllerTests
{
    /// <summary>
    /// Enough frames for a fade to finish in either direction; tests that expect an alpha of
    /// exactly 0 or 1 step this many first.
    /// </summary>
    private const int FadeFrames = 25;

    [Fact]
    public void A_description_shows_in_the_web_view_over_its_element_with_a_fade()
    {
        var rig = new WebViewRig();
        rig.First.SetText("<p>Een <b>mooie</b> route</p>", true, false);
        // The element's own text is switched off at once, before the view has appeared, so the two
        // are not drawn over each other.
        Assert.False(rig.First.m_TextComponent!.enabled);
        rig.Step(2);

        Assert.True(rig.View.isShowing);
        // Two frames in, the view already counts as showing while its fade is still running.
        Assert.True(rig.View.alpha < 1f);
        rig.Step(FadeFrames);
        Assert.Equal(1f, rig.View.alpha);
        Assert.Equal(rig.First.m_TextComponent.screenRect, rig.View.frame);
        Assert.Equal(["Een", "mooie", "route"], rig.View.layout!.Runs.Select(r => r.Text));
        Assert.True(rig.View.verticalScrollBarEnabled);
    }

    [Fact]
    public void Ignoring_the_web_view_sets_the_stripped_text()
    {
        var rig = new WebViewRig();
        // The last argument asks to bypass the web view: the text element gets the plain text,
        // with &nbsp; as a space, and no view is created.
        rig.First.SetText("<p>Kaas&nbsp;<b>en</b> brood</p>", false, true);
        Assert.Equal("Kaas en brood", rig.First.m_TextComponent!.text);
        Assert.Null(TextController.m_WebView);
    }

    [Fact]
    public void A_popup_hides_the_view_and_dismissing_it_shows_it_again()
    {
        var rig = new WebViewRig();
        rig.First.SetText("<p>Tekst</p>", false, false);
        rig.Step(FadeFrames);

        PopupController.populateDismiss(PopupType.MessageDismissable, "Geen internetverbinding", "OK", null);
        rig.Step(FadeFrames);
        Assert.False(rig.View.isShowing);
        Assert.Equal(0f, rig.View.alpha);

        rig.Popups.Tap("DismissableDialog/Card/DismissButton");
        rig.Step(FadeFrames);
        Assert.True(rig.View.isShowing);
        Assert.Equal(1f, rig.View.alpha);
    }

    [Fact]
    public void While_the_side_menu_is_open_a_closed_popup_does_not_bring_the_view_back()
    {
        var rig = new WebViewRig();
        rig.First.SetText("<p>Tekst</p>", false, false);
        rig.Step(FadeFrames);

        MenuPanelController.m_OnMenuBlocking.Invoke(true);
        // Checked without a step in between, so opening the menu has to hide the view immediately.
        Assert.False(rig.View.isShowing);
        PopupController.populateDismiss(PopupType.MessageDismissable, "Bericht", "OK", null);
        rig.Step();
        rig.Popups.Tap("DismissableDialog/Card/DismissButton");
        rig.Step(FadeFrames);
        // Closing the popup lifts just one of the two reasons for hiding; the view returns only
        // once the menu is closed as well.
        Assert.False(rig.View.isShowing);

        MenuPanelController.m_OnMenuBlocking.Invoke(false);
        rig.Step(FadeFrames);
        Assert.True(rig.View.isShowing);
    }

    [Fact]
    public void The_view_follows_the_description_that_came_into_view_last_and_hides_when_none_is()
    {
        var rig = new WebViewRig();
        rig.First.SetText("<p>Eerste</p>", true, false);
        rig.Second.SetText("<p>Tweede</p>", true, false);
        rig.Step(FadeFrames);
        // Both descriptions have a text, but only the first is in view, so its content fills the
        // shared view.
        Assert.Equal("Eerste", Assert.Single(rig.View.layout!.Runs).Text);
        Assert.True(rig.First.m_WasVisible);
        Assert.False(rig.Second.m_WasVisible);

        // Brings the second description into view without moving the first, so the view has to
        // switch to the later arrival and take over its frame.
        WebViewRig.MoveTo(rig.Second, new Vector2(20, -500));
        rig.Step(3);
        Assert.Equal("Tweede", Assert.Single(rig.View.layout!.Runs).Text);
        Assert.Equal(rig.Second.m_TextComponent!.screenRect, rig.View.frame);

        // Moves both far outside the screen, which leaves no description for the view to follow.
        WebViewRig.MoveTo(rig.First, new Vector2(20, -3000));
        WebViewRig.MoveTo(rig.Second, new Vector2(20, -3000));
        rig.Step(FadeFrames);
        Assert.False(rig.View.isShowing);
        Assert.Equal(0f, rig.View.alpha);
    }

    [Fact]
    public void Disabling_the_description_hides_the_view()
    {
        var rig = new WebViewRig();
        rig.First.SetText("<p>Tekst</p>", false, false);
        rig.Step(FadeFrames);
        rig.First.gameObject.SetActive(false);
        rig.Step(FadeFrames);
        Assert.False(rig.View.isShowing);
        Assert.False(rig.First.m_WasVisible);
    }

    [Fact]
    public void A_tapped_link_opens_in_the_system_browser()
    {
        var rig = new WebViewRig();
        rig.First.SetText("<p>Meer op <a href=\"https://reigersmonde.example/markt\">de site</a></p>", false, false);
        rig.Step(FadeFrames);
        // Links in the view are components of their own. Single also checks that the one anchor
        // gives exactly one link, whose centre is then tapped.
        var link = rig.View.content.GetComponentsInChildren<CityWalk.Platform.WebView.HtmlLink>().Single();
        var point = link.GetComponent<Text>()!.screenRect.center;

        rig.Popups.Driver.TapAt(point);

        // The rig collects opened addresses in a list, so this also proves that one tap opens the
        // link only once.
        Assert.Equal(["https://reigersmonde.example/markt"], rig.Opened);
    }

    [Fact]
    public void The_app_tutorial_hides_the_view_while_it_shows()
    {
        var rig = new WebViewRig();
        rig.First.SetText("<p>Tekst</p>", false, false);
        rig.Step(FadeFrames);

        // The tutorial is announced through its event, so no tutorial has to be on screen; true
        // fades the view out and false fades it back in.
        TutorialController.m_OnShowingTutorial.Invoke(true);
        rig.Step(FadeFrames);
        Assert.Equal(0f, rig.View.alpha);
        TutorialController.m_OnShowingTutorial.Invoke(false);
        rig.Step(FadeFrames);
        Assert.Equal(1f, rig.View.alpha);
    }
}
