namespace CityWalk.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that the transition it fires resets (consumed once).</summary>
    Trigger,
}
