using System.Runtime.CompilerServices;
using CityWalk.Engine;
using CityWalk.Platform.AR;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>
/// What the toolkit asks of the running application: whether it runs in the editor (started with
/// <c>--editor</c>, where there is no AR device), and the local date and time on the engine's clock.
/// </summary>
public sealed class RuntimeContext
{
    private static readonly ConditionalWeakTable<GameEngine, RuntimeContext> s_Contexts = new();

    private readonly GameEngine m_Engine;
    private readonly DateTime m_StartedAt = DateTime.Now;
    private readonly double m_StartedAtSeconds;

    private RuntimeContext(GameEngine engine)
    {
        m_Engine = engine;
        m_StartedAtSeconds = engine.Time.realtimeSinceStartupAsDouble;
    }

    public static RuntimeContext For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_Contexts.GetValue(engine, static e => new RuntimeContext(e));
    }

    /// <summary>In the editor there is no AR device: setting it also takes the simulated device away.</summary>
    public bool isEditor
    {
        get => !ARSimulation.For(m_Engine).deviceAvailable;
        set => ARSimulation.For(m_Engine).deviceAvailable = !value;
    }

    /// <summary>
    /// The local date and time, advancing with the engine's clock rather than the wall, so time
    /// thresholds (taps, long presses, re-anchoring) count frames in headless runs.
    /// </summary>
    public DateTime now => m_StartedAt + TimeSpan.FromSeconds(m_Engine.Time.realtimeSinceStartupAsDouble - m_StartedAtSeconds);
}
