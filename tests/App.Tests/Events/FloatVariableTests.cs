/*
 * Checks float variables and the references that read either a constant of their own or a
 * variable. Two libraries define types with the same names, so aliases keep them apart, and the
 * reading test holds both to the same behaviour.
 */
using AppReference = Generics.Variables.FloatReference;
using AppVariable = Generics.Variables.FloatVariable;
using ToolkitReference = Quillon.Utilities.SOArchitecture.Variables.FloatReference;
using ToolkitVariable = Quillon.Utilities.SOArchitecture.Variables.FloatVariable;

namespace CityWalk.App.Tests.Events;

public class FloatVariableTests
{
    [Fact]
    public void SetAndApplyChangeTakeNumbersAndOtherVariables()
    {
        var other = new AppVariable { Value = 2.5f };
        var variable = new AppVariable();

        variable.SetValue(1f);
        variable.ApplyChange(other);
        variable.ApplyChange(-0.5f);
        // 1 + 2.5 - 0.5 = 3: SetValue replaces the value and ApplyChange adds to it, whether given
        // a number or a variable.
        Assert.Equal(3f, variable.Value);

        variable.SetValue(other);
        Assert.Equal(2.5f, variable.Value);
    }

    [Theory]
    [InlineData(true, 4f, 4f)]
    [InlineData(false, 4f, 9f)]
    public void ReferenceReadsConstantOrVariable(bool useConstant, float constant, float expected)
    {
        // The constant 4 and the variable's 9 differ, so the result shows which source was read,
        // through Value as well as the conversion to float.
        var reference = new AppReference(constant) { UseConstant = useConstant, Variable = new AppVariable { Value = 9f } };
        var toolkit = new ToolkitReference(constant) { UseConstant = useConstant, Variable = new ToolkitVariable { Value = 9f } };

        Assert.Equal(expected, reference.Value);
        Assert.Equal(expected, (float)reference);
        Assert.Equal(expected, toolkit.Value);
        Assert.Equal(expected, (float)toolkit);
    }

    [Fact]
    public void DefaultReferenceIsTheConstantZero()
    {
        var reference = new AppReference();
        Assert.True(reference.UseConstant);
        Assert.Equal(0f, reference.Value);
    }

    [Fact]
    public void WritingAReferenceStoresTheConstantAndNeverTheVariable()
    {
        var variable = new AppVariable { Value = 1f };
        var reference = new AppReference { UseConstant = false, Variable = variable };

        // The write goes to the constant even while the variable is being read, so it has no
        // visible effect until UseConstant is switched on. Shared variables thus cannot be changed
        // through a reference.
        reference.Value = 7f;

        Assert.Equal(1f, reference.Value);
        Assert.Equal(1f, variable.Value);
        reference.UseConstant = true;
        Assert.Equal(7f, reference.Value);
    }
}
