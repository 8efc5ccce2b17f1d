/*
 * Checks two pieces of UI feedback: the blocking event, which follows whether at least one popup
 * panel is visible, and the fade triggers of the move-device hint. The blocking tests switch
 * dialogs, step frames and compare the full list of raised values, so a repeated event fails as
 * surely as a missing one.
 */
using CityWalk.Engine.Animation;

namespace CityWalk.App.Tests.Popups;

public class BlockingOverlayControllerTests
{
    [Fact]
    public void Raises_once_per_change_of_whether_any_panel_shows()
    {
        var f = new PopupFixture();
        f.Dialog("DismissableDialog").SetActive(true);
        f.Dialog("IndeterminateDialog").SetActive(true);
        f.Host.Step(2);
        Assert.Equal([true], f.Blocking);

        // One of the two panels is still up, so the answer to "is any showing" stays true and
        // nothing is raised.
        f.Dialog("DismissableDialog").SetActive(false);
        f.Host.Step(2);
        Assert.Equal([true], f.Blocking);

        f.Dialog("IndeterminateDialog").SetActive(false);
        f.Host.Step(2);
        Assert.Equal([true, false], f.Blocking);
    }

    [Fact]
    public void A_dialog_closed_by_its_own_button_is_noticed_the_next_frame()
    {
        var f = new PopupFixture();
        PopupController.populateDismiss(PopupType.MessageDismissable, "Hallo", "OK", null);
        f.Host.Step();
        f.Tap("DismissableDialog/Card/DismissButton");
        // The press closes the dialog without telling the overlay, which sees the change on this
        // frame.
        f.Host.Step();
        Assert.Equal([true, false], f.Blocking);
    }

    [Fact]
    public void Toggling_the_hint_on_twice_leaves_fade_on_set_and_fade_off_reset()
    {
        var host = new CityWalk.Engine.Hosting.HeadlessHost();
        var hint = host.Engine.CreateGameObject("MoveDeviceHint");
        // The hint stays inactive until its animator has a controller and the manager knows it.
        hint.SetActive(false);
        var animator = hint.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.Fade();
        var manager = host.Engine.CreateGameObject("UI").AddComponent<UIManager>();
        manager.moveDeviceAnimation = animator;
        hint.SetActive(true);

        // Fading off first sets the opposite trigger, so the last assertion proves that fading on
        // resets it.
        manager.ToggleAnimation(false);
        manager.ToggleAnimation(true);
        manager.ToggleAnimation(true);

        Assert.True(animator.IsTriggerSet(UIManager.k_FadeOnAnim));
        Assert.False(animator.IsTriggerSet(UIManager.k_FadeOffAnim));
    }
}
