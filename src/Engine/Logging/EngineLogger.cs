namespace CityWalk.Engine.Logging;

/// <summary>
/// The engine log: lines at a level go to every sink when the level is at or above
/// <see cref="minimumLevel"/> (Info by default, so Debug lines are off). Safe to call from any thread.
/// Every line has the secrets of the URLs in it masked (<see cref="SecretMask"/>) before any sink
/// sees it, so the console, the log file and the log panel never show a token.
/// </summary>
public sealed class EngineLogger
{
    private readonly Func<int> m_Frame;
    private readonly List<ILogSink> m_Sinks = new();
    private ILogSink[] m_SinkSnapshot = [];

    public EngineLogger(Func<int>? frame = null) => m_Frame = frame ?? (() => 0);

    public LogLevel minimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (m_Sinks)
        {
            m_Sinks.Add(sink);
            m_SinkSnapshot = m_Sinks.ToArray();
        }
    }

    public bool RemoveSink(ILogSink sink)
    {
        lock (m_Sinks)
        {
            var removed = m_Sinks.Remove(sink);
            m_SinkSnapshot = m_Sinks.ToArray();
            return removed;
        }
    }

    public bool IsEnabled(LogLevel level) => level >= minimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level))
            return;
        var entry = new LogEntry(level, SecretMask.Mask(message ?? ""), m_Frame());
        ILogSink[] sinks;
        lock (m_Sinks)
            sinks = m_SinkSnapshot;
        foreach (var sink in sinks)
            sink.Write(entry);
    }

    public void LogDebug(string message) => Write(LogLevel.Debug, message);

    /// <summary>An information line.</summary>
    public void Log(string message) => Write(LogLevel.Info, message);

    public void LogWarning(string message) => Write(LogLevel.Warning, message);

    public void LogError(string message) => Write(LogLevel.Error, message);

    public void LogException(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : $"{context}: {exception}");
}
