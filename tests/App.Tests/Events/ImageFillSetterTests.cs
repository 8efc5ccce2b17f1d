/*
 * Checks how ImageFillSetter turns a variable into the fill amount of an image. Bar builds an
 * image and a setter bound to a FloatVariable with a default range of 0 to 1. The tests change the
 * variable, step the host, and read the fill or the number of change events, since the setter does
 * its work per frame.
 */
using CityWalk.Engine.UI;
using Generics.Variables;

namespace CityWalk.App.Tests.Events;

public class ImageFillSetterTests
{
    private readonly EventFixture m_Fixture = new();

    /// <summary>
    /// The count is returned as a function because it is a captured local that keeps growing; a
    /// plain int would stay at the value it had on return.
    /// </summary>
    private (ImageFillSetter setter, Image image, FloatVariable variable, Func<int> changes) Bar(float start = 0)
    {
        var variable = new FloatVariable { Value = start };
        var image = m_Fixture.Make("Bar").AddComponent<Image>();
        var changes = 0;
        var setter = m_Fixture.Add<ImageFillSetter>("Setter", s =>
        {
            s.Variable = new FloatReference { UseConstant = false, Variable = variable };
            s.Min = new FloatReference(0);
            s.Max = new FloatReference(1);
            s.Image = image;
            s.m_OnValueChanged.AddListener(() => changes++);
        });
        return (setter, image, variable, () => changes);
    }

    /// <summary>
    /// The fill is (value - min) / (max - min), held between 0 and 1: 15 between 10 and 20 gives 5
    /// / 10 = 0.5. When min equals max the range has no width, and the fill is expected to be 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1.5f, 1f)]
    [InlineData(0, 1, -0.2f, 0f)]
    [InlineData(0, 1, 0.25f, 0.25f)]
    [InlineData(10, 20, 15, 0.5f)]
    [InlineData(5, 5, 7, 0f)]
    public void TheFillIsTheClampedPlaceBetweenMinAndMax(float min, float max, float value, float fill)
    {
        var (setter, image, variable, _) = Bar();
        setter.Min = new FloatReference(min);
        setter.Max = new FloatReference(max);
        variable.Value = value;

        m_Fixture.Host.Step();

        Assert.Equal(fill, image.fillAmount, 4);
    }

    [Fact]
    public void TheChangeEventFiresOncePerFrameInWhichTheValueChanged()
    {
        var (_, _, variable, changes) = Bar(start: 0.3f);

        // The starting value of 0.3 does not count as a change, even on the first frame.
        m_Fixture.Host.Step(3);
        Assert.Equal(0, changes());

        variable.Value = 0.4f;
        m_Fixture.Host.Step(3);
        Assert.Equal(1, changes());

        // Two changes in separate frames add two events to the earlier one, which makes three.
        variable.Value = 0.5f;
        m_Fixture.Host.Step();
        variable.Value = 0.6f;
        m_Fixture.Host.Step();
        Assert.Equal(3, changes());
    }

    [Fact]
    public void TheFillFollowsTheVariableEveryFrameEvenWithoutAChangeEvent()
    {
        var (setter, image, variable, _) = Bar();
        variable.Value = 0.5f;
        m_Fixture.Host.Step();

        // The variable stays at 0.5, so only a setter that writes the fill each frame can undo
        // this outside change.
        image.fillAmount = 0.9f;
        m_Fixture.Host.Step();

        Assert.Equal(0.5f, image.fillAmount, 4);
        Assert.Equal(0.5f, setter.lastKnownVal);
    }
}
