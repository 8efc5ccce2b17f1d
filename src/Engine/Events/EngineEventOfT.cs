namespace CityWalk.Engine.Events;

/// <summary>
/// An ordered multicast callback list with one argument; otherwise as <see cref="EngineEvent"/>.
/// Open for subclassing so that named event types (a string response, a bool response) can be declared.
/// </summary>
public class EngineEvent<T>
{
    private readonly ListenerList<Action<T>> m_Listeners = new();

    public int listenerCount => m_Listeners.count;

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);

    public bool RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T argument)
    {
        foreach (var listener in m_Listeners.Snapshot())
            listener(argument);
    }

    /// <summary>As <see cref="EngineEvent.Invoke(GameEngine, string)"/>: every listener runs, a throwing one is logged.</summary>
    public void Invoke(T argument, GameEngine engine, string what)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var listener in m_Listeners.Snapshot())
        {
            try
            {
                listener(argument);
            }
            catch (Exception e) when (engine.CatchCallbackExceptions)
            {
                engine.ReportException(e, listener, what);
            }
        }
    }
}
