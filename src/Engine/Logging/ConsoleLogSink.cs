namespace CityWalk.Engine.Logging;

/// <summary>Writes "level: message" lines to a text writer (standard error by default, so standard output stays free for traces).</summary>
public sealed class ConsoleLogSink(TextWriter? writer = null) : ILogSink
{
    private readonly TextWriter m_Writer = writer ?? Console.Error;

    public void Write(LogEntry entry) => m_Writer.WriteLine($"{Label(entry.level)}: {entry.message}");

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
