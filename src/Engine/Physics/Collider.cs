using CityWalk.Engine.Media;

namespace CityWalk.Engine.Physics;

/// <summary>A shape that rays can hit; enabled colliders on active objects take part in <see cref="Physics"/> raycasts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The nearest point where <paramref name="ray"/> enters the shape, within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected override void OnEnable() => Physics.For(Engine).Register(this);

    protected override void OnDisable() => Physics.For(Engine).Unregister(this);
}
