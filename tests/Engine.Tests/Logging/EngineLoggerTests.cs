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

    public static TheoryData<string, string> SecretsInUrls => new()
    {
        { "Request timeout: http://127.0.0.1:5000/v2/appid?access_token=a3c58e02&bundle_id=nl.citywalk.app",
            "Request timeout: http://127.0.0.1:5000/v2/appid?access_token=***&bundle_id=nl.citywalk.app" },
        { "The answer of http://h/v2/getar?route_poi_id=1&ACCESS_TOKEN=abc could not be read: Not JSON",
            "The answer of http://h/v2/getar?route_poi_id=1&ACCESS_TOKEN=*** could not be read: Not JSON" },
        { "http://h/v2/login?user[email]=a@b.nl&user[password]=hunter2&user[app_id]=1&access_token=t",
            "http://h/v2/login?user[email]=a@b.nl&user[password]=***&user[app_id]=1&access_token=***" },
        { "http://h/v2/register?user%5Bpassword%5D=x&user%5Bpassword_confirmation%5D=x",
            "http://h/v2/register?user%5Bpassword%5D=***&user%5Bpassword_confirmation%5D=***" },
        { "Request timeout: http://b.localhost/k.png?X-Amz-Credential=AKID%2F20260101&X-Amz-Signature=abcdef0123&X-Amz-Security-Token=s3cr3t",
            "Request timeout: http://b.localhost/k.png?X-Amz-Credential=AKID%2F20260101&X-Amz-Signature=***&X-Amz-Security-Token=***" },
        { "failed: https://tiles.example/15/1/2.png?apikey=0a1b2c&lang=nl",
            "failed: https://tiles.example/15/1/2.png?apikey=***&lang=nl" },
        { "https://maps.example/t/1/2/3.png?key=k3y&api_key=k3y2&client_secret=s3c&Api-Key=k3y3&monkey=banana",
            "https://maps.example/t/1/2/3.png?key=***&api_key=***&client_secret=***&Api-Key=***&monkey=banana" },
        { "Request timeout: https://walker:hunter2@api.example/v2/appid?bundle_id=a and http://host:8080/x@y",
            "Request timeout: https://walker:***@api.example/v2/appid?bundle_id=a and http://host:8080/x@y" },
        { "no URL here, token counts stay", "no URL here, token counts stay" },
    };

    [Theory]
    [MemberData(nameof(SecretsInUrls))]
    public void EveryLineHasTheSecretsOfItsUrlsMaskedBeforeAnySinkSeesIt(string message, string shown)
    {
        var writer = new StringWriter();
        var memory = new MemoryLogSink();
        var logger = new EngineLogger();
        logger.AddSink(new ConsoleLogSink(writer));
        logger.AddSink(memory);
        logger.LogError(message);
        Assert.Equal("error: " + shown + Environment.NewLine, writer.ToString());
        Assert.Equal(shown, Assert.Single(memory.entries).message);
    }
}
