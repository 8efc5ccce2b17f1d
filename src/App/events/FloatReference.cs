namespace Generics.Variables;

/// <summary>A setting that is either a constant or a shared <see cref="FloatVariable"/>.</summary>
public class FloatReference
{
    public bool UseConstant = true;

    public float ConstantValue;

    public FloatVariable? Variable;

    public FloatReference() { }

    public FloatReference(float value) => ConstantValue = value;

    /// <summary>Writing always stores the constant; it never writes the shared variable.</summary>
    public float Value
    {
        get => UseConstant ? ConstantValue : Variable!.Value;
        set => ConstantValue = value;
    }

    public static implicit operator float(FloatReference reference) => reference.Value;
}
