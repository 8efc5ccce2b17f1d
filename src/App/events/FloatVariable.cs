using CityWalk.Engine.Assets;

namespace Generics.Variables;

/// <summary>One shared float that one component writes and others read every frame.</summary>
public class FloatVariable : DataAsset
{
    public float Value;

    public void SetValue(float value) => Value = value;

    public void SetValue(FloatVariable value) => Value = value.Value;

    public void ApplyChange(float amount) => Value += amount;

    public void ApplyChange(FloatVariable amount) => Value += amount.Value;
}
