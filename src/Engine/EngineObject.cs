namespace CityWalk.Engine;

/// <summary>
/// What game objects and components share: a name, the engine they live in, a creation sequence
/// number that orders them deterministically, and whether they have been destroyed.
/// </summary>
/// <remarks>
/// A destroyed object is not null: test it with <c>if (obj)</c> or <see cref="IsDestroyed"/> before
/// using a reference that may outlive its object.
/// </remarks>
public abstract class EngineObject
{
    private protected EngineObject(GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        engine.MakeCurrent();
        m_Name = name ?? "";
        creationSequence = engine.NextSequence();
    }

    private string m_Name;

    /// <summary>The engine instance this object belongs to; every host service is reached through it.</summary>
    public GameEngine Engine { get; }

    /// <summary>Monotonic across the engine: objects made earlier have smaller numbers.</summary>
    public long creationSequence { get; }

    public virtual string name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    public abstract bool IsDestroyed { get; }

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    private protected void ThrowIfDestroyed(string operation)
    {
        if (IsDestroyed)
            throw new InvalidOperationException(
                $"{operation} was called on the destroyed {GetType().Name} '{name}'; check `if (obj)` before using an object that may have been destroyed.");
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
