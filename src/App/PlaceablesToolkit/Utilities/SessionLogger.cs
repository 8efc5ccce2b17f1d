using System.Globalization;
using CityWalk.Engine;
using Quillon.PlaceablesToolkit.DataAssets;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>
/// The placeables toolkit's logger: each line goes to the in-memory session log and to the engine
/// log. The class-level calls reach the logger that woke last in the current engine, so
/// engines running side by side (tests) keep separate logs.
/// </summary>
public class SessionLogger : Behaviour
{
    private static readonly EngineLocal<SessionLogger?> s_Instance = new();

    public DebugLog? m_DebugLog;

    public static void LogInfo(string tag, string message)
    {
        if (Record(tag, message) is ({ } logger, var line))
            logger.Debug.Log(line);
    }

    public static void LogWarning(string tag, string message)
    {
        if (Record(tag, message) is ({ } logger, var line))
            logger.Debug.LogWarning(line);
    }

    protected override void Awake()
    {
        s_Instance[Engine] = this;
        if (m_DebugLog is not null)
            m_DebugLog.m_LogItems = new List<string>();
    }

    protected override void OnDestroy()
    {
        if (s_Instance[Engine] == this)
            s_Instance[Engine] = null;
    }

    /// <summary>Without a logger awake there is no session log and no engine to write to.</summary>
    private static (SessionLogger? logger, string line) Record(string tag, string message)
    {
        var logger = s_Instance.Value;
        if (logger is null)
            return (null, "");
        var line = string.Format(CultureInfo.CurrentCulture, "[{0}][{1}] {2}", DateTime.Now, tag, message);
        logger.m_DebugLog?.m_LogItems.Add(line);
        return (logger, line);
    }
}
