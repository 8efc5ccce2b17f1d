using CityWalk.Engine;

namespace Generics.Sets;

/// <summary>Enrols its object in <see cref="RuntimeSet"/> while enabled.</summary>
public class Thing : Behaviour
{
    public ThingRuntimeSet? RuntimeSet;

    protected override void OnEnable() => RuntimeSet?.Add(this);

    protected override void OnDisable() => RuntimeSet?.Remove(this);
}
