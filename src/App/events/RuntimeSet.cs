using CityWalk.Engine.Assets;

namespace Generics.Sets;

/// <summary>A set asset that components enrol in while enabled; each member once, in enrolment order.</summary>
public abstract class RuntimeSet<T> : DataAsset
{
    public readonly List<T> Items = new();

    public void Add(T thing)
    {
        if (!Items.Contains(thing))
            Items.Add(thing);
    }

    public void Remove(T thing) => Items.Remove(thing);
}
