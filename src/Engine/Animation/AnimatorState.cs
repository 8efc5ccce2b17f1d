namespace CityWalk.Engine.Animation;

/// <summary>A state of the machine: the tween it plays, its transitions out, and its timed events.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }

    public int nameHash { get; }

    /// <summary>What the state plays; none holds the pose as it is.</summary>
    public TweenClip? motion { get; set; }

    public float speed { get; set; } = 1f;

    public List<AnimatorStateTransition> transitions { get; } = new();

    public List<AnimationEvent> events { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition(destination);
        transitions.Add(transition);
        return transition;
    }

    public AnimatorState AddEvent(float normalizedTime, string functionName, object? argument = null)
    {
        events.Add(new AnimationEvent(normalizedTime, functionName, argument));
        return this;
    }

    public float duration => motion?.duration ?? 0f;

    public override string ToString() => $"AnimatorState '{name}'";
}
