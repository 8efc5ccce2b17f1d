using CityWalk.Engine;
using Generics.Variables;

/// <summary>Empties every progress fill below it when it wakes, so no bar shows a stale value before its first frame.</summary>
public class NullifyOnWake : Behaviour
{
    protected override void Awake()
    {
        foreach (var setter in GetComponentsInChildren<ImageFillSetter>(includeInactive: true))
            if (setter.Image is not null)
                setter.Image.fillAmount = 0;
    }
}
