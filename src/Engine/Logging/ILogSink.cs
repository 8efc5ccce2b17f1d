namespace CityWalk.Engine.Logging;

/// <summary>Where log lines go. Sinks may be called from any thread, one line at a time.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
