using CityWalk.Engine.Logging;

namespace CityWalk.Engine.Raylib;

/// <summary>Keeps the last lines the engine logged, for the log view beside the phone.</summary>
public sealed class RecentLogSink : ILogSink
{
    private readonly object m_Lock = new();
    private readonly Queue<LogEntry> m_Entries = new();

    public RecentLogSink(int capacity = 200)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>Lines written since the start; the log view changes when this does.</summary>
    public long Written => Interlocked.Read(ref m_Written);

    private long m_Written;

    public void Write(LogEntry entry)
    {
        lock (m_Lock)
        {
            m_Entries.Enqueue(entry);
            Interlocked.Increment(ref m_Written);
            while (m_Entries.Count > Capacity)
            {
                m_Entries.Dequeue();
            }
        }
    }

    /// <summary>The newest <paramref name="count"/> lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Last(int count)
    {
        lock (m_Lock)
        {
            return [.. m_Entries.Skip(Math.Max(0, m_Entries.Count - count))];
        }
    }
}
