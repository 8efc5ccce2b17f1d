using System.Collections;

namespace CityWalk.Engine.Routines;

/// <summary>
/// The handle of a running routine. Yield it from another routine to wait until it has finished
/// or was stopped.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
        sequence = owner.Engine.NextSequence();
        stack.Push(routine);
    }

    public Behaviour owner { get; }

    /// <summary>The enumerator the routine was started with.</summary>
    public IEnumerator routine { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; internal set; }

    /// <summary>True when the routine ended early: stopped, its host disabled or destroyed, or it failed.</summary>
    public bool wasStopped { get; internal set; }

    internal long sequence { get; }

    internal Stack<IEnumerator> stack { get; } = new();

    internal RoutineWait wait;

    internal List<Coroutine>? waiters;
}
