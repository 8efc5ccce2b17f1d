using System.Runtime.CompilerServices;

namespace CityWalk.Engine.Tests.Core;

/// <summary>The ordered callback record of one engine; behaviours find it through their engine, so it is there before Awake.</summary>
internal sealed class CallLog
{
    private static readonly ConditionalWeakTable<GameEngine, CallLog> s_Logs = new();

    public List<string> entries { get; } = new();

    public static CallLog For(GameEngine engine) => s_Logs.GetOrCreateValue(engine);

    public void Add(string entry) => entries.Add(entry);

    /// <summary>Returns what was recorded so far and starts afresh.</summary>
    public string[] Take()
    {
        var taken = entries.ToArray();
        entries.Clear();
        return taken;
    }
}
