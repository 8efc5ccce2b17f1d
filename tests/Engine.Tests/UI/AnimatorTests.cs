/*
 * Runs the Animator state machine on a UI fixture whose driver steps 60 frames a second, so clip
 * lengths turn into exact frame counts. Each test assigns a controller, either a preset or one
 * built from states, parameters and transitions, then sets parameters and steps. Parameter changes
 * only take effect in a later step, so the checks follow the steps. Between them the tests cover
 * triggers, blends, numeric conditions, exit times, clip events and deactivation.
 */
using System.Numerics;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class AnimatorTests
{
    private readonly UiFixture m_Ui = new();

    private static readonly Vector2 s_Shown = new(0, 0);
    /// <summary>
    /// The 800 units between the two positions make each of the 15 linear frames move the panel by
    /// about 53.3.
    /// </summary>
    private static readonly Vector2 s_Hidden = new(0, -800);

    /// <summary>A panel with a 0.25 s slide (15 frames at 60 per second).</summary>
    private (Animator animator, RectTransform panel) Panel(float duration = 0.25f)
    {
        var panel = UiFactory.CreateImage(m_Ui.Root, "Panel", Color32.White, new Vector2(400, 400)).rectTransform;
        var animator = panel.gameObject.AddComponent<Animator>();
        // Linear easing keeps the position after any number of frames easy to compute; another
        // curve would break the expected values.
        animator.runtimeAnimatorController = AnimatorPresets.SlidePanel(s_Shown, s_Hidden, duration, ease: Ease.Linear);
        return (animator, panel);
    }

    [Fact]
    public void APanelStartsAtRestAndATriggerSlidesItInOverTheTweenFrames()
    {
        var (animator, panel) = Panel();
        Assert.Equal("Idle", animator.GetCurrentStateName());
        // Holds before any step: assigning the controller already applies the pose of the first
        // state.
        Assert.Equal(s_Hidden, panel.anchoredPosition);
        Assert.False(panel.GetComponent<CanvasGroup>()!.blocksRaycasts);

        animator.SetTrigger("Show");
        m_Ui.Driver.Step(1);
        Assert.True(animator.IsInState("Show"));
        // The step that takes the trigger also plays the first frame of the clip, so the panel is
        // already at about -746.7.
        Assert.Equal(-800 + 800 / 15f, panel.anchoredPosition.Y, 2);

        m_Ui.Driver.Step(13);
        // Frame 14 is still short of the goal and frame 15 lands on it exactly, which pins the
        // length of the slide.
        Assert.NotEqual(s_Shown, panel.anchoredPosition);
        m_Ui.Driver.Step(1);
        Assert.Equal(s_Shown, panel.anchoredPosition);
        Assert.True(panel.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void ATriggerIsConsumedOnce()
    {
        var (animator, _) = Panel();
        var entered = new List<string>();
        animator.onStateEntered.AddListener(entered.Add);

        animator.SetTrigger("Show");
        // Twenty frames outlast the 15-frame slide, leaving time for a second entry if the trigger
        // were not used up.
        m_Ui.Driver.Step(20);
        Assert.False(animator.IsTriggerSet("Show"));
        animator.SetTrigger("Hide");
        m_Ui.Driver.Step(20);

        Assert.Equal(["Show", "Hide"], entered);
    }

    [Fact]
    public void ATriggerTheCurrentStateCannotTakeWaitsUntilItCan()
    {
        var (animator, _) = Panel();
        animator.SetTrigger("Show");
        m_Ui.Driver.Step(2);

        // The panel is already in Show, which has no way to take this trigger, so it stays set
        // instead of being dropped.
        animator.SetTrigger("Show");
        m_Ui.Driver.Step(2);
        Assert.True(animator.IsTriggerSet("Show"));
        // Without the reset the waiting Show would still be set once Hide is entered, and could
        // turn the panel round again.
        animator.ResetTrigger("Show");
        animator.SetTrigger("Hide");
        m_Ui.Driver.Step(2);

        Assert.True(animator.IsInState("Hide"));
    }

    [Fact]
    public void TurningBackHalfWayStartsFromWhereThePanelIs()
    {
        var (animator, panel) = Panel();
        animator.SetTrigger("Show");
        m_Ui.Driver.Step(6);
        // Six of 15 frames bring the panel from -800 to about -480.
        var halfWay = panel.anchoredPosition.Y;

        animator.SetTrigger("Hide");
        m_Ui.Driver.Step(1);

        // A slide started from the shown position would read about -53 here, above the range; a
        // jump to the hidden one would fall below it.
        Assert.InRange(panel.anchoredPosition.Y, halfWay - 100, halfWay);
        m_Ui.Driver.Step(15);
        Assert.Equal(s_Hidden, panel.anchoredPosition);
    }

    [Fact]
    public void ChangesRequestedDuringAStepAreQueuedToItsEnd()
    {
        var controller = new AnimatorController();
        var a = controller.AddState("A", new TweenClip(0.1f));
        var b = controller.AddState("B", new TweenClip(0.1f));
        var c = controller.AddState("C", new TweenClip(0.1f));
        controller.AddParameter("ToB", AnimatorControllerParameterType.Trigger);
        controller.AddParameter("ToC", AnimatorControllerParameterType.Trigger);
        a.AddTransition(b).When("ToB");
        b.AddTransition(c).When("ToC");
        var go = m_Ui.Engine.CreateGameObject("Machine");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var seen = new List<(string state, int frame)>();
        animator.onStateEntered.AddListener(s =>
        {
            // The frame number is stored with the state, because the test is about when each
            // change happens, not only about its order.
            seen.Add((s, m_Ui.Engine.Time.frameCount));
            if (s == "B")
                animator.SetTrigger("ToC");
        });
        // Drops whatever was recorded during setup, so that only the triggered changes are
        // compared.
        seen.Clear();

        animator.SetTrigger("ToB");
        m_Ui.Driver.Step();
        Assert.True(animator.IsInState("B"));
        Assert.True(animator.IsTriggerSet("ToC"));
        m_Ui.Driver.Step();

        // The nested request is taken one frame later: B in frame 1, C in frame 2.
        Assert.Equal([("B", 1), ("C", 2)], seen);
    }

    [Fact]
    public void ATransitionWithADurationBlendsAndHoldsOtherTransitionsUntilItEnds()
    {
        var controller = new AnimatorController();
        // Both clips have no length and a constant alpha, so any value between 0 and 1 can only
        // come from the transition's blend.
        var off = controller.AddState("Off", new TweenClip(0).Alpha(0, 0));
        var on = controller.AddState("On", new TweenClip(0).Alpha(1, 1));
        controller.AddParameter("Lit", AnimatorControllerParameterType.Bool);
        var fadeIn = off.AddTransition(on).AddCondition(AnimatorConditionMode.If, 0, "Lit");
        // Half a second is 30 frames. The way back has no duration set and switches within one
        // step.
        fadeIn.duration = 0.5f;
        on.AddTransition(off).AddCondition(AnimatorConditionMode.IfNot, 0, "Lit");
        var go = UiFactory.CreateImage(m_Ui.Root, "Lamp", Color32.White).gameObject;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var group = go.GetComponent<CanvasGroup>()!;

        animator.SetBool("Lit", true);
        m_Ui.Driver.Step(15);
        Assert.True(animator.IsInTransition());
        // During a blend the source is still the current state and the target is the next one; the
        // names change over when the blend ends.
        Assert.Equal("Off", animator.GetCurrentStateName());
        Assert.Equal("On", animator.GetNextStateName());
        Assert.Equal(0.5f, group.alpha, 2);

        // The condition for going back is met from now on, but the running blend is not broken
        // off. At frame 30 it ends in On, and the step after that moves to Off.
        animator.SetBool("Lit", false);
        m_Ui.Driver.Step(15);
        Assert.Equal("On", animator.GetCurrentStateName());
        m_Ui.Driver.Step();
        Assert.Equal("Off", animator.GetCurrentStateName());
        Assert.Equal(0, group.alpha);
    }

    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    public void NumericConditionsCompareWithTheThreshold(AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var controller = new AnimatorController();
        var idle = controller.AddState("Idle");
        var next = controller.AddState("Next");
        // Equality modes are tested on an Int parameter and ordering modes on a Float, so the
        // setter below has to match the type declared here. The row with 0.5 against 0.5 shows
        // that Greater is strict.
        var integer = mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual;
        controller.AddParameter("P", integer ? AnimatorControllerParameterType.Int : AnimatorControllerParameterType.Float);
        idle.AddTransition(next).AddCondition(mode, threshold, "P");
        var animator = m_Ui.Engine.CreateGameObject("Machine").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        if (integer)
            animator.SetInteger(Animator.StringToHash("P"), (int)value);
        else
            animator.SetFloat(Animator.StringToHash("P"), value);
        m_Ui.Driver.Step();

        Assert.Equal(taken, animator.IsInState("Next"));
    }

    [Fact]
    public void ExitTimeWaitsForTheClipToPlayThatFar()
    {
        var controller = new AnimatorController();
        var intro = controller.AddState("Intro", new TweenClip(0.5f));
        var loop = controller.AddState("Loop", new TweenClip(1, loop: true));
        // No condition is added, so the exit time alone holds the transition back.
        intro.AddTransition(loop).hasExitTime = true;
        var animator = m_Ui.Engine.CreateGameObject("Machine").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        m_Ui.Driver.Step(30);
        // The clip of 0.5 s reaches its end in frame 30, and the change of state follows in frame
        // 31.
        Assert.True(animator.IsInState("Intro"));
        m_Ui.Driver.Step();
        Assert.True(animator.IsInState("Loop"));
    }

    /// <summary>
    /// Receives clip events. The animator finds the methods by name on the same game object and
    /// passes the event's string to Mark, so renaming one without its registration would cut the
    /// link; nameof keeps them together.
    /// </summary>
    public sealed class EventTarget : Behaviour
    {
        public List<string> calls { get; } = new();

        public void OnPushCompleted() => calls.Add("completed");

        public void Mark(string label) => calls.Add(label);
    }

    [Fact]
    public void StatesCallTheirEventMethodsAtTheirTimesOnce()
    {
        var controller = new AnimatorController();
        var push = controller.AddState("Push", new TweenClip(0.5f));
        // The time is a fraction of the clip, not seconds: 0.5 of a 0.5 s clip is 0.25 s, or frame
        // 15.
        push.AddEvent(0.5f, nameof(EventTarget.Mark), "half");
        push.AddEvent(1f, nameof(EventTarget.OnPushCompleted));
        var go = m_Ui.Engine.CreateGameObject("Transition");
        var target = go.AddComponent<EventTarget>();
        go.AddComponent<Animator>().runtimeAnimatorController = controller;

        m_Ui.Driver.Step(14);
        Assert.Empty(target.calls);
        m_Ui.Driver.Step(1);
        Assert.Equal(["half"], target.calls);
        // Goes on to frame 45, well past the end at frame 30, to show that neither event fires
        // again.
        m_Ui.Driver.Step(30);
        Assert.Equal(["half", "completed"], target.calls);
    }

    [Theory]
    [InlineData(false, "Idle", -800f)]
    [InlineData(true, "Show", 0f)]
    public void DeactivationKeepsTheStateOnlyWhenAsked(bool keep, string stateAfter, float yAfter)
    {
        var (animator, panel) = Panel();
        animator.keepAnimatorStateOnDisable = keep;
        animator.SetTrigger("Show");
        // Long enough for the slide to finish, so a kept state must come back at exactly 0, while
        // a reset one returns to Idle at -800.
        m_Ui.Driver.Step(20);

        panel.gameObject.SetActive(false);
        m_Ui.Driver.Step();
        panel.gameObject.SetActive(true);
        m_Ui.Driver.Step();

        Assert.Equal(stateAfter, animator.GetCurrentStateName());
        Assert.Equal(yAfter, panel.anchoredPosition.Y);
    }

    [Fact]
    public void TheFadePresetFadesTheGroupAndStopsItTakingClicks()
    {
        var panel = UiFactory.CreatePanel(m_Ui.Root, "Hint", Color32.White);
        var clicks = 0;
        panel.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var animator = panel.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.Fade(0.25f);
        var group = panel.GetComponent<CanvasGroup>()!;

        animator.SetTrigger("FadeOn");
        m_Ui.Driver.Step(15);
        Assert.Equal(1, group.alpha);
        // This tap must count. It shows that the button can be reached at that point, so the lack
        // of a second click is down to the fade.
        m_Ui.Driver.TapAt(new Vector2(200, 400));
        animator.SetTrigger("FadeOff");
        m_Ui.Driver.Step(15);
        m_Ui.Driver.TapAt(new Vector2(200, 400));

        Assert.Equal(0, group.alpha);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NameHashesAreStableAndDistinct()
    {
        Assert.Equal(Animator.StringToHash("Show"), Animator.StringToHash("Show"));
        var names = new[] { "Show", "Hide", "Open", "Close", "ShowRouteDetails", "ShowRouteMap", "ShowPoiDetails", "Push", "Pop", "FadeOn", "FadeOff" };
        // Parameters can be addressed by hash, so two names with the same value would be mistaken
        // for each other.
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
    }
}
