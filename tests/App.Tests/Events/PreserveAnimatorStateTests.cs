/*
 * Checks that an animated panel keeps its state across being hidden when PreserveAnimatorState is
 * present, and falls back to "Idle" when it is not. Both cases follow the same steps and differ
 * only in that component.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Events;

public class PreserveAnimatorStateTests
{
    private readonly EventFixture m_Fixture = new();

    [Theory]
    [InlineData(true, "Open")]
    [InlineData(false, "Idle")]
    public void APanelHiddenAndShownAgainResumesInItsStateOnlyWithTheComponent(bool preserve, string expected)
    {
        var panel = m_Fixture.Make("Menu");
        // Kept inactive until the controller and the optional component are in place, so that they
        // wake together.
        panel.SetActive(false);
        panel.AddComponent<RectTransform>();
        var animator = panel.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorPresets.SlidePanel(Vector2.Zero, new Vector2(-500, 0), show: "Open", hide: "Close");
        if (preserve)
            panel.AddComponent<PreserveAnimatorState>();
        panel.SetActive(true);
        m_Fixture.Host.Step();

        animator.SetTrigger("Open");
        // Gives the trigger time to bring the animator into "Open" before the panel is hidden.
        m_Fixture.Host.Step(30);
        panel.SetActive(false);
        m_Fixture.Host.Step();
        panel.SetActive(true);
        m_Fixture.Host.Step();

        Assert.Equal(expected, animator.GetCurrentStateName());
        Assert.Equal(preserve, animator.keepAnimatorStateOnDisable);
    }
}
