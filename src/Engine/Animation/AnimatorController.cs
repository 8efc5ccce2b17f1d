namespace CityWalk.Engine.Animation;

/// <summary>
/// The description of a state machine: parameters, states with their tweens, transitions from
/// states and from any state, and the state it starts in. Controllers are plain data; any number
/// of animators can share one.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> m_States = new();
    private readonly List<AnimatorControllerParameter> m_Parameters = new();

    public AnimatorController(string name = "Controller") => this.name = name;

    public string name { get; }

    public IReadOnlyList<AnimatorState> states => m_States;

    public IReadOnlyList<AnimatorControllerParameter> parameters => m_Parameters;

    public List<AnimatorStateTransition> anyStateTransitions { get; } = new();

    /// <summary>The state entered first; by default the first one added.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string stateName, TweenClip? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (FindState(stateName) is not null)
            throw new ArgumentException($"The controller '{name}' already has a state '{stateName}'; state names are unique.", nameof(stateName));
        var state = new AnimatorState(stateName) { motion = motion };
        m_States.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type, float defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (m_Parameters.Any(p => p.name == parameterName))
            throw new ArgumentException($"The controller '{name}' already has a parameter '{parameterName}'.", nameof(parameterName));
        var parameter = new AnimatorControllerParameter(parameterName, type, defaultValue, (int)defaultValue, defaultValue != 0);
        m_Parameters.Add(parameter);
        return parameter;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(string stateName) => m_States.FirstOrDefault(s => s.name == stateName);
}
