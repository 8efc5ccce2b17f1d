namespace CityWalk.Engine.Logging;

/// <summary>One log line, with the frame it was written in (0 before the first frame).</summary>
public readonly record struct LogEntry(LogLevel level, string message, int frame);
