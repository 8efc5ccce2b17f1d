namespace CityWalk.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state): taken when all conditions hold and, with an exit
/// time, once the state has played that far (normalised). With a duration the new state fades in
/// over that many seconds; the state changes when the fade ends.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination) => destinationState = destination;

    public AnimatorState destinationState { get; }

    public List<AnimatorCondition> conditions { get; } = new();

    public bool hasExitTime { get; set; }

    public float exitTime { get; set; } = 1f;

    /// <summary>Seconds of blending into the destination.</summary>
    public float duration { get; set; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Shorthand for a trigger (or true bool) condition.</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0, parameter);
}
