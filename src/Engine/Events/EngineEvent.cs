namespace CityWalk.Engine.Events;

/// <summary>
/// An ordered multicast callback list without arguments. Listeners run in the order they were
/// added; Invoke runs over a snapshot, so listeners added or removed during an invoke take
/// effect from the next one. A listener's exception propagates to the caller of Invoke;
/// the engine raises its own events through the guarded Invoke, which logs it and goes on.
/// </summary>
public sealed class EngineEvent
{
    private readonly ListenerList<Action> m_Listeners = new();

    public int listenerCount => m_Listeners.count;

    public void AddListener(Action listener) => m_Listeners.Add(listener);

    /// <summary>Removes the earliest registration of <paramref name="listener"/>; false when it was not registered.</summary>
    public bool RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in m_Listeners.Snapshot())
            listener();
    }

    /// <summary>
    /// Invokes every listener even when one throws: the engine logs the exception (naming the
    /// listener and <paramref name="what"/>) and goes on, unless it is set to let exceptions through.
    /// </summary>
    public void Invoke(GameEngine engine, string what)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var listener in m_Listeners.Snapshot())
        {
            try
            {
                listener();
            }
            catch (Exception e) when (engine.CatchCallbackExceptions)
            {
                engine.ReportException(e, listener, what);
            }
        }
    }
}
