namespace CityWalk.Engine.Events;

/// <summary>The list behind the engine events: registration order, and a cached snapshot so invoking allocates only after a change.</summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> m_Items = new();
    private TDelegate[]? m_Snapshot;

    public int count => m_Items.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Items.Add(listener);
        m_Snapshot = null;
    }

    public bool Remove(TDelegate listener)
    {
        var index = m_Items.IndexOf(listener);
        if (index < 0)
            return false;
        m_Items.RemoveAt(index);
        m_Snapshot = null;
        return true;
    }

    public void Clear()
    {
        m_Items.Clear();
        m_Snapshot = null;
    }

    public TDelegate[] Snapshot() => m_Snapshot ??= m_Items.ToArray();
}
