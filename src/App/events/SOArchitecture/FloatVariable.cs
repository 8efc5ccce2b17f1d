/*
 * Shares one float through an asset, set or shifted by a number or by another variable's current
 * value.
 */
using CityWalk.Engine.Assets;

namespace Quillon.Utilities.SOArchitecture.Variables;

public class FloatVariable : DataAsset
{
    public float Value;

    public void SetValue(float value) => Value = value;

    /// <summary>
    /// Copies the number once; later changes to the source do not follow.
    /// </summary>
    public void SetValue(FloatVariable value) => Value = value.Value;

    public void ApplyChange(float amount) => Value += amount;

    public void ApplyChange(FloatVariable amount) => Value += amount.Value;
}
