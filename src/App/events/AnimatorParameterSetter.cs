using CityWalk.Engine;
using CityWalk.Engine.Animation;

namespace Generics.Variables;

/// <summary>Feeds a shared variable into a float parameter of an animator every frame.</summary>
public class AnimatorParameterSetter : Behaviour
{
    private string m_ParameterName = "";

    public FloatVariable? Variable;

    public Animator? Animator;

    /// <summary>The parameter's hash, kept in step with <see cref="ParameterName"/>.</summary>
    public int parameterHash;

    public string ParameterName
    {
        get => m_ParameterName;
        set
        {
            m_ParameterName = value ?? "";
            parameterHash = Animator.StringToHash(m_ParameterName);
        }
    }

    protected override void Update()
    {
        if (Animator is not null && Variable is not null)
            Animator.SetFloat(parameterHash, Variable.Value);
    }
}
