using System.Text.Json;

namespace CityWalk.Platform.Analytics;

/// <summary>
/// The analytics SDK stand-in: events are appended as JSON lines ({"time","app","event"}) to
/// "analytics.jsonl" in the data directory, one line per event, so a run's events can be read back.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly string m_Path;
    private readonly TimeProvider m_Clock;

    public AnalyticsSdk(string dataDirectory, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        m_Path = Path.Combine(dataDirectory, FileName);
        m_Clock = clock ?? TimeProvider.System;
    }

    /// <summary>Setting: what the dependency check answers (a device without the SDK's services says missing).</summary>
    public DependencyStatus dependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Setting: the project events are reported to.</summary>
    public AnalyticsApp DefaultApp { get; set; } = new("CityWalk", "citywalk-desktop");

    public string eventsPath => m_Path;

    /// <summary>Checks (and would fix) the SDK's services; completes with the status.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(dependencyStatus);

    public void LogEvent(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = m_Clock.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["app"] = DefaultApp.AppId,
            ["event"] = name,
        });
        Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
        File.AppendAllText(m_Path, line + "\n");
    }

    /// <summary>The events logged so far, oldest first.</summary>
    public IReadOnlyList<string> ReadEvents() =>
        File.Exists(m_Path)
            ? File.ReadAllLines(m_Path).Where(l => l.Length > 0)
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString() ?? "").ToList()
            : [];
}
