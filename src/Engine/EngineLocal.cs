using System.Runtime.CompilerServices;

namespace CityWalk.Engine;

/// <summary>
/// A class-level value kept once per engine. Static members read and write the slot of the engine
/// current on the calling thread (<see cref="GameEngine.current"/>); instance code reaches its own
/// engine's slot with the indexer. A new engine starts from the initial value, so two engines on one
/// thread never see each other's values, whatever order their objects wake in.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly ConditionalWeakTable<GameEngine, StrongBox<T>> m_Slots = new();
    private readonly Func<T>? m_Initial;

    /// <param name="initial">Makes an engine's first value; the type's default when none.</param>
    public EngineLocal(Func<T>? initial = null) => m_Initial = initial;

    /// <summary>
    /// The current engine's value. Off every engine (a worker thread) it reads as the initial value
    /// and cannot be set.
    /// </summary>
    public T Value
    {
        get => GameEngine.current is { } engine ? this[engine] : Initial();
        set => this[GameEngine.current ?? throw new InvalidOperationException(
            "No engine is current on this thread; set class-level values from the engine's main thread.")] = value;
    }

    public T this[GameEngine engine]
    {
        get => Slot(engine).Value!;
        set => Slot(engine).Value = value;
    }

    private StrongBox<T> Slot(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return m_Slots.GetValue(engine, _ => new StrongBox<T>(Initial()));
    }

    private T Initial() => m_Initial is null ? default! : m_Initial();
}
