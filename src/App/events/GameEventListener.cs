/*
 * Connects a component to an event asset: enabling registers it, disabling removes it, and a raise
 * in between invokes the one response list that matches its argument.
 */
using CityWalk.Engine;
using CityWalk.Engine.Events;

namespace Generics.Events;

/// <summary>Hears its <see cref="Event"/> while enabled and answers through its response lists.</summary>
public class GameEventListener : Behaviour
{
    public GameEvent? Event;

    public EngineEvent Response = new();

    public StringResponseEvent StringResponse = new();

    public BoolResponseEvent BoolResponse = new();

    protected override void OnEnable()
    {
        if (Event is null)
        {
            Debug.LogWarning($"GameEventListener on '{name}' has no event to listen to");
            return;
        }
        Event.RegisterListener(this);
    }

    /// <summary>
    /// Event must still be the asset registered in OnEnable, since the removal goes to whatever it
    /// holds now.
    /// </summary>
    protected override void OnDisable() => Event?.UnregisterListener(this);

    public void OnEventRaised() => Response.Invoke();

    public void OnEventRaisedWithString(string s) => StringResponse.Invoke(s);

    public void OnEventRaisedWithBool(bool b) => BoolResponse.Invoke(b);
}
