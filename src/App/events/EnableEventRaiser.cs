using CityWalk.Engine;
using CityWalk.Engine.Events;

namespace Generics.Variables;

/// <summary>Raises <see cref="OnEnabledEvent"/> every time it is enabled.</summary>
public class EnableEventRaiser : Behaviour
{
    public EngineEvent OnEnabledEvent = new();

    protected override void OnEnable() => OnEnabledEvent.Invoke();
}
