/*
 * Passes a raise on to the listeners that enrolled when enabled and have not yet left. Each raise
 * method hands ListenerWalk the list, the delivery to make and the response's name for error
 * reports.
 */
using CityWalk.Engine.Assets;

namespace Generics.Events;

/// <summary>An event asset: any component raises it, enabled <see cref="GameEventListener"/>s answer.</summary>
public class GameEvent : DataAsset
{
    /// <summary>In registration order; delivery runs from the end.</summary>
    public readonly List<GameEventListener> eventListeners = new();

    public void Raise() => ListenerWalk.NewestFirst(eventListeners, static listener => listener.Response.Invoke(), nameof(GameEventListener.Response));

    public void RaiseWithString(string s) => ListenerWalk.NewestFirst(eventListeners, listener => listener.OnEventRaisedWithString(s), nameof(GameEventListener.StringResponse));

    public void RaiseWithBoolean(bool b) => ListenerWalk.NewestFirst(eventListeners, listener => listener.OnEventRaisedWithBool(b), nameof(GameEventListener.BoolResponse));

    public void RegisterListener(GameEventListener listener)
    {
        // Without this check a listener registered twice would answer each raise twice;
        // registering again also keeps its original place in the order.
        if (!eventListeners.Contains(listener))
            eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}
