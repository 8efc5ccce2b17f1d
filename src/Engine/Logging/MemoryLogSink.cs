namespace CityWalk.Engine.Logging;

/// <summary>Keeps every line in memory, for tests and the in-app log view.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> m_Entries = new();

    public void Write(LogEntry entry)
    {
        lock (m_Entries)
            m_Entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> entries
    {
        get
        {
            lock (m_Entries)
                return m_Entries.ToArray();
        }
    }

    public IReadOnlyList<string> messages => entries.Select(e => e.message).ToArray();

    public bool Contains(string text, LogLevel? level = null) =>
        entries.Any(e => e.message.Contains(text, StringComparison.Ordinal) && (level is null || e.level == level));

    public void Clear()
    {
        lock (m_Entries)
            m_Entries.Clear();
    }
}
