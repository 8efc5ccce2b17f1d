/*
 * Follows a value from a shared variable through the setter component into the animator, and on to
 * the state change that depends on it. The host is stepped by hand, so a new value is checked
 * after exactly one frame.
 */
using CityWalk.Engine.Animation;
using Generics.Variables;

namespace CityWalk.App.Tests.Events;

public class AnimatorParameterSetterTests
{
    private readonly EventFixture m_Fixture = new();

    [Fact]
    public void TheVariableDrivesTheNamedFloatParameterEachFrame()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle");
        var calm = controller.AddState("Fast");
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        // The first state added, Idle, moves on only above 0.5, so 0.2 keeps it there and 0.8
        // triggers the transition.
        controller.states[0].AddTransition(calm).AddCondition(AnimatorConditionMode.Greater, 0.5f, "Speed");
        var animator = m_Fixture.Make("Needle").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var variable = new FloatVariable { Value = 0.2f };
        var setter = m_Fixture.Add<AnimatorParameterSetter>("Setter", s =>
        {
            s.Animator = animator;
            s.Variable = variable;
            s.ParameterName = "Speed";
        });

        // The hash is ready before the first step, because Add fills in the name while the object
        // is still inactive.
        Assert.Equal(Animator.StringToHash("Speed"), setter.parameterHash);
        m_Fixture.Host.Step();
        Assert.Equal(0.2f, animator.GetFloat("Speed"));
        Assert.True(animator.IsInState("Idle"));

        variable.Value = 0.8f;
        m_Fixture.Host.Step();
        Assert.Equal(0.8f, animator.GetFloat("Speed"));
        Assert.True(animator.IsInState("Fast"));
    }
}
