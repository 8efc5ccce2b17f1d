/*
 * Registers with its event asset on enabling and leaves on disabling; in between, each raise
 * invokes Response.
 */
using CityWalk.Engine;
using CityWalk.Engine.Events;

namespace Quillon.Utilities.SOArchitecture.Events;

/// <summary>The toolkits' listener: only the argument-less response.</summary>
public class GameEventListener : Behaviour
{
    public GameEvent? Event;

    public EngineEvent Response = new();

    protected override void OnEnable()
    {
        // Without an event it only warns; one assigned later takes effect at the next enabling.
        if (Event is null)
        {
            Debug.LogWarning($"GameEventListener on '{name}' has no event to listen to");
            return;
        }
        Event.RegisterListener(this);
    }

    protected override void OnDisable() => Event?.UnregisterListener(this);

    public void OnEventRaised() => Response.Invoke();
}
