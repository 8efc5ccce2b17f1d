namespace Quillon.Utilities.SOArchitecture.Variables;

/// <summary>The toolkits' float setting: a constant or a shared variable, read-only.</summary>
public class FloatReference
{
    public bool UseConstant = true;

    public float ConstantValue;

    public FloatVariable? Variable;

    public FloatReference() { }

    public FloatReference(float value) => ConstantValue = value;

    public float Value => UseConstant ? ConstantValue : Variable!.Value;

    public static implicit operator float(FloatReference reference) => reference.Value;
}
