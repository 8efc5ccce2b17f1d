using System.Collections;
using CityWalk.Engine.Routines;

namespace CityWalk.Engine;

public abstract partial class Behaviour
{
    private readonly List<Coroutine> m_Routines = new();

    /// <summary>
    /// Starts a routine on this behaviour (from Awake on). Its first step runs now, up to its first
    /// yield; later steps run in the frame loop. The routine stops when this behaviour is disabled or destroyed
    /// or its object is deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabled && !(isAwakening && m_Enabled && gameObject.activeInHierarchy))
            throw new InvalidOperationException(
                $"StartCoroutine was called on {GetType().Name} of '{name}' while it is {lifecycleState} and its object is {(gameObject.activeInHierarchy ? "active" : "inactive")}; "
                + "start routines from an active, enabled behaviour (SetActive(true) and enabled = true first).");
        var coroutine = new Coroutine(this, routine);
        m_Routines.Add(coroutine);
        Engine.Routines.Start(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.owner, this))
            Engine.Routines.Stop(routine);
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
            return;
        foreach (var coroutine in m_Routines.ToArray())
            if (ReferenceEquals(coroutine.routine, routine))
                Engine.Routines.Stop(coroutine);
    }

    public void StopAllCoroutines()
    {
        if (m_Routines.Count == 0)
            return;
        foreach (var coroutine in m_Routines.ToArray())
            Engine.Routines.Stop(coroutine);
    }

    /// <summary>How many routines of this behaviour are running.</summary>
    public int runningCoroutineCount => m_Routines.Count;

    internal void ForgetRoutine(Coroutine coroutine) => m_Routines.Remove(coroutine);
}
