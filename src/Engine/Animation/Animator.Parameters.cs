/*
 * Keeps the animator's live parameter values, tests transition conditions against them and
 * delivers animation events to methods found by reflection. Setters go through Change and getters
 * through Get, with names hashed first so both forms share one lookup. Either path initialises the
 * animator on demand, which also enters the default state. During a step, Change only queues; Step
 * clears m_Stepping and then calls FlushQueue. Raise runs inside that step, so what receivers set
 * takes effect after it.
 */
using System.Reflection;

namespace CityWalk.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Shared by all animators, hence the lock in FindEventTarget. A null value records that the
    /// type has no matching method, so the reflection search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> s_EventTargets = new();

    /// <summary>
    /// Holds this animator's own value, seeded from the definition's defaults. Initialise builds
    /// new instances, so values set earlier are lost then. A trigger is stored in boolValue.
    /// </summary>
    private sealed class Parameter(AnimatorControllerParameter definition)
    {
        public AnimatorControllerParameterType type { get; } = definition.type;
        public string name { get; } = definition.name;
        public float floatValue { get; set; } = definition.defaultFloat;
        public int intValue { get; set; } = definition.defaultInt;
        public bool boolValue { get; set; } = definition.defaultBool;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Bool)?.boolValue ?? false;
    public bool GetBool(int id) => Get(id, null, AnimatorControllerParameterType.Bool)?.boolValue ?? false;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Float)?.floatValue ?? 0;
    public float GetFloat(int id) => Get(id, null, AnimatorControllerParameterType.Float)?.floatValue ?? 0;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Int)?.intValue ?? 0;
    public int GetInteger(int id) => Get(id, null, AnimatorControllerParameterType.Int)?.intValue ?? 0;

    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Trigger)?.boolValue ?? false;

    /// <summary>
    /// Asks the controller rather than the live table, so it neither initialises the animator nor
    /// logs a warning; false without a controller.
    /// </summary>
    public bool HasParameter(string name) => m_Controller?.parameters.Any(p => p.name == name) ?? false;

    private void SetBool(int id, bool value, string? name) => Change(id, name, AnimatorControllerParameterType.Bool, p => p.boolValue = value);

    private void SetFloat(int id, float value, string? name) => Change(id, name, AnimatorControllerParameterType.Float, p => p.floatValue = value);

    private void SetInteger(int id, int value, string? name) => Change(id, name, AnimatorControllerParameterType.Int, p => p.intValue = value);

    private void SetTriggerValue(int id, bool value, string? name) => Change(id, name, AnimatorControllerParameterType.Trigger, p => p.boolValue = value);

    /// <summary>
    /// The queued call re-enters this method after the step, so the id and type are checked only
    /// then. Until that happens a getter still returns the old value.
    /// </summary>
    private void Change(int id, string? name, AnimatorControllerParameterType type, Action<Parameter> apply)
    {
        if (m_Stepping)
        {
            m_Queued.Add(() => Change(id, name, type, apply));
            return;
        }
        if (!m_Initialised)
            Initialise();
        var p = Get(id, name, type);
        if (p is not null)
            apply(p);
    }

    /// <summary>
    /// Returns null with a warning for an unknown id or a different type, and the public getters
    /// turn that into false or 0. GetBool on a trigger therefore warns and returns false.
    /// </summary>
    private Parameter? Get(int id, string? name, AnimatorControllerParameterType type)
    {
        if (!m_Initialised)
            Initialise();
        if (!m_Parameters.TryGetValue(id, out var p))
        {
            Debug.LogWarning($"Animator on '{this.name}': parameter '{name ?? id.ToString()}' does not exist.");
            return null;
        }
        if (p.type != type)
        {
            Debug.LogWarning($"Animator on '{this.name}': parameter '{p.name}' is a {p.type}, not a {type}.");
            return null;
        }
        return p;
    }

    /// <summary>
    /// A condition on a missing parameter fails in every mode, IfNot included, and without a
    /// warning.
    /// </summary>
    private bool Holds(AnimatorCondition c)
    {
        if (!m_Parameters.TryGetValue(StringToHash(c.parameter), out var p))
            return false;
        // Lets the comparing modes work on any type: a bool that is true counts as 1, so Greater
        // with threshold 0.5 holds.
        var number = p.type switch
        {
            AnimatorControllerParameterType.Float => p.floatValue,
            AnimatorControllerParameterType.Int => p.intValue,
            _ => p.boolValue ? 1f : 0f,
        };
        return c.mode switch
        {
            AnimatorConditionMode.If => p.boolValue,
            AnimatorConditionMode.IfNot => !p.boolValue,
            AnimatorConditionMode.Greater => number > c.threshold,
            AnimatorConditionMode.Less => number < c.threshold,
            AnimatorConditionMode.Equals => number == c.threshold,
            _ => number != c.threshold,
        };
    }

    private void FlushQueue()
    {
        if (m_Queued.Count == 0)
            return;
        // Works on a copy because a change may run Initialise, which clears m_Queued and would
        // break a loop over the list itself.
        var queued = m_Queued.ToArray();
        m_Queued.Clear();
        foreach (var change in queued)
            change();
    }

    /// <summary>Calls the event's method on every enabled behaviour of this object that has it.</summary>
    /// <remarks>A receiver that throws is logged by name and the others still hear the event, so the state machine never stops halfway.</remarks>
    private void Raise(AnimationEvent e)
    {
        onAnimationEvent.Invoke(e, Engine, "onAnimationEvent listener");
        foreach (var behaviour in GetComponents<Behaviour>())
        {
            // Checked just before each call, so a receiver that disables a later one keeps it from
            // being called.
            if (!behaviour.isActiveAndEnabled)
                continue;
            var method = FindEventTarget(behaviour.GetType(), e.functionName, e.argument?.GetType());
            if (method is null)
                continue;
            // Invoke wraps a receiver's exception, so the inner one is reported. With
            // CatchCallbackExceptions off, the filter lets the exception leave the step.
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 0 ? null : [e.argument]);
            }
            catch (TargetInvocationException thrown) when (Engine.CatchCallbackExceptions && thrown.InnerException is { } inner)
            {
                Engine.ReportException(inner, behaviour, $"Animation event {e.functionName}");
            }
        }
    }

    private static MethodInfo? FindEventTarget(Type type, string functionName, Type? argumentType)
    {
        lock (s_EventTargets)
        {
            if (s_EventTargets.TryGetValue((type, functionName, argumentType), out var cached))
                return cached;
            var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == functionName).ToList();
            // Without an argument only a parameterless method matches. With one, a single
            // parameter that accepts its type wins over a parameterless overload. An int argument
            // fits an int or object parameter but not a float one, as IsAssignableFrom ignores
            // numeric widening.
            var found = argumentType is null
                ? candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
                : candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(argumentType))
                  ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            s_EventTargets[(type, functionName, argumentType)] = found;
            return found;
        }
    }
}
