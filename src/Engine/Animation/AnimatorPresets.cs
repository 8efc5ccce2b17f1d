using System.Numerics;

namespace CityWalk.Engine.Animation;

/// <summary>
/// Ready-made machines for panels. Each starts in a still state (by default "Idle") holding the
/// resting pose, and goes to its named states on the triggers of the same names from any state;
/// tweens start from wherever the panel is, so a panel turned back half-way moves smoothly.
/// </summary>
public static class AnimatorPresets
{
    public const string IdleState = "Idle";

    /// <summary>
    /// A panel that slides between <paramref name="hidden"/> and <paramref name="shown"/> anchored
    /// positions on the triggers <paramref name="show"/> and <paramref name="hide"/> (states of the
    /// same names). It is interactable only while shown.
    /// </summary>
    public static AnimatorController SlidePanel(Vector2 shown, Vector2 hidden, float duration = 0.3f, string show = "Show", string hide = "Hide",
        bool startShown = false, Ease ease = Ease.OutCubic, string path = "", string idle = IdleState)
    {
        var controller = new AnimatorController($"{show}/{hide} slide");
        var rest = startShown ? shown : hidden;
        controller.AddState(idle, new TweenClip(0).AnchoredPosition(rest, rest, path: path).Interactable(startShown, path));
        AddTwoWay(controller, show, hide,
            new TweenClip(duration).AnchoredPosition(hidden, shown, ease, path, fromCurrent: true).Interactable(true, path),
            new TweenClip(duration).AnchoredPosition(shown, hidden, ease, path, fromCurrent: true).Interactable(false, path));
        return controller;
    }

    /// <summary>A panel that fades its canvas group in on <paramref name="on"/> and out on <paramref name="off"/>.</summary>
    public static AnimatorController Fade(float duration = 0.25f, string on = "FadeOn", string off = "FadeOff", bool startVisible = false,
        string path = "", string idle = IdleState)
    {
        var controller = new AnimatorController($"{on}/{off} fade");
        var rest = startVisible ? 1f : 0f;
        controller.AddState(idle, new TweenClip(0).Alpha(rest, rest, path: path).Interactable(startVisible, path));
        AddTwoWay(controller, on, off,
            new TweenClip(duration).Alpha(0, 1, Ease.Linear, path, fromCurrent: true).Interactable(true, path),
            new TweenClip(duration).Alpha(1, 0, Ease.Linear, path, fromCurrent: true).Interactable(false, path));
        return controller;
    }

    /// <summary>
    /// Two states entered on triggers of their own names from any state (never restarting the
    /// state already current); the building block of the presets, for machines of other looks.
    /// </summary>
    public static void AddTwoWay(AnimatorController controller, string first, string second, TweenClip firstClip, TweenClip secondClip)
    {
        var a = controller.AddState(first, firstClip);
        var b = controller.AddState(second, secondClip);
        controller.AddParameter(first, AnimatorControllerParameterType.Trigger);
        controller.AddParameter(second, AnimatorControllerParameterType.Trigger);
        var toA = controller.AddAnyStateTransition(a).When(first);
        toA.canTransitionToSelf = false;
        var toB = controller.AddAnyStateTransition(b).When(second);
        toB.canTransitionToSelf = false;
    }
}
