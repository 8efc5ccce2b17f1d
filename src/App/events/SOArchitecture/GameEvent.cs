using CityWalk.Engine.Assets;

namespace Quillon.Utilities.SOArchitecture.Events;

/// <summary>The toolkits' event asset: like the app's, without the string and bool raises.</summary>
public class GameEvent : DataAsset
{
    public readonly List<GameEventListener> eventListeners = new();

    public void Raise() => ListenerWalk.NewestFirst(eventListeners, static listener => listener.Response.Invoke(), nameof(GameEventListener.Response));

    public void RegisterListener(GameEventListener listener)
    {
        if (!eventListeners.Contains(listener))
            eventListeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => eventListeners.Remove(listener);
}
