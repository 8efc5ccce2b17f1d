namespace CityWalk.Engine.Animation;

/// <summary>A named parameter of a controller with its default value.</summary>
public sealed record AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultFloat = 0, int defaultInt = 0, bool defaultBool = false)
{
    public int nameHash { get; } = Animator.StringToHash(name);
}
