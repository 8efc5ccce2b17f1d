/*
 * Schedules delayed and repeating calls of a behaviour's methods, named by string or passed as a
 * delegate. Both forms end in Schedule, which adds a TimedCall to the engine's TimedCalls;
 * cancelling and pending queries go to that same collection with this behaviour as owner, so no
 * state is held here. Disable stops routines but does not itself cancel these calls, while
 * DestroyNow does through CancelInvoke.
 */
using System.Reflection;
using CityWalk.Engine.Timing;

namespace CityWalk.Engine;

public abstract partial class Behaviour
{
    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => Schedule(methodName, ResolveMethod(methodName), time, 0);

    public void Invoke(Action method, float time)
    {
        ArgumentNullException.ThrowIfNull(method);
        Schedule(method.Method.Name, method, time, 0);
    }

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        CheckRepeatRate(repeatRate);
        Schedule(methodName, ResolveMethod(methodName), time, repeatRate);
    }

    public void InvokeRepeating(Action method, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(method);
        CheckRepeatRate(repeatRate);
        Schedule(method.Method.Name, method, time, repeatRate);
    }

    /// <summary>Cancels every pending timed call of this behaviour.</summary>
    public void CancelInvoke() => Engine.TimedCalls.Cancel(this, null, null);

    /// <summary>Cancels the pending timed calls of the method with this name (string or delegate scheduled).</summary>
    public void CancelInvoke(string methodName) => Engine.TimedCalls.Cancel(this, methodName, null);

    public void CancelInvoke(Action method) => Engine.TimedCalls.Cancel(this, null, method);

    public bool IsInvoking() => Engine.TimedCalls.IsPending(this, null);

    public bool IsInvoking(string methodName) => Engine.TimedCalls.IsPending(this, methodName);

    /// <summary>
    /// A repeatRate of 0 means a single call, so the repeating overloads reject it beforehand.
    /// Names are resolved before this runs, so an unknown name on a destroyed behaviour throws
    /// ArgumentException, not InvalidOperationException.
    /// </summary>
    private void Schedule(string methodName, Action method, float time, float repeatRate)
    {
        if (IsDestroyed)
            throw new InvalidOperationException(
                $"Invoke of '{methodName}' was called on the destroyed {GetType().Name} of '{name}'; check `if (component)` first.");
        if (float.IsNaN(time) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "Pass a finite delay in seconds.");
        // A delay of -2 is raised to 0; NaN has to be rejected earlier because Math.Max would
        // return it.
        Engine.TimedCalls.Add(new TimedCall(this, methodName, method, Math.Max(0f, time), repeatRate));
    }

    private Action ResolveMethod(string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        // The empty type list picks the parameterless overload, so others of the same name cause
        // no ambiguity. Private methods declared in a base class are not found, as reflection
        // omits them for a derived type.
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException(
                $"{GetType().Name} has no parameterless method '{methodName}'; check the spelling or pass the method as an Action.", nameof(methodName));
        if (method.ReturnType != typeof(void))
            throw new ArgumentException($"{GetType().Name}.{methodName} returns a value; timed calls need a void method.", nameof(methodName));
        return method.CreateDelegate<Action>(this);
    }

    private static void CheckRepeatRate(float repeatRate)
    {
        // Negated so that NaN fails too: NaN > 0 is false, whereas a test for repeatRate <= 0
        // would let it through.
        if (!(repeatRate > 0) || float.IsInfinity(repeatRate))
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "InvokeRepeating needs a repeat rate above 0 seconds; use Invoke for a single call.");
    }
}
