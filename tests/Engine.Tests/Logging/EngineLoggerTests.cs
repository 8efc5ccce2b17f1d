using CityWalk.Engine.Hosting;
using CityWalk.Engine.Logging;

namespace CityWalk.Engine.Tests.Logging;

public class EngineLoggerTests
{
    [Fact]
    public void DebugIsOffByDefaultAndLinesCarryLevelAndFrame()
    {
        var host = new HeadlessHost();
        var log = host.Engine.Log;
        log.LogDebug("hidden");
        host.Step(2);
        log.Log("info");
        log.LogWarning("careful");
        log.LogError("broken");
        Assert.Equal(
            [new LogEntry(LogLevel.Info, "info", 2), new LogEntry(LogLevel.Warning, "careful", 2), new LogEntry(LogLevel.Error, "broken", 2)],
            host.LogSink.entries);

        log.minimumLevel = LogLevel.Debug;
        log.LogDebug("shown");
        Assert.True(host.LogSink.Contains("shown", LogLevel.Debug));
    }

    [Fact]
    public void TheConsoleSinkWritesLevelAndMessage()
    {
        var writer = new StringWriter();
        var logger = new EngineLogger();
        logger.AddSink(new ConsoleLogSink(writer));
        logger.LogWarning("No location");
        Assert.Equal("warning: No location" + Environment.NewLine, writer.ToString());
    }
}
