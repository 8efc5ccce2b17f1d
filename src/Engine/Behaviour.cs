using System.Collections.Concurrent;
using System.Reflection;

namespace CityWalk.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks. Override the callbacks you need;
/// the engine calls Update and LateUpdate only on types that override them.
/// </summary>
/// <remarks>
/// Order: Awake runs synchronously when the behaviour is added to an active object or its object
/// first becomes active in the hierarchy, followed by OnEnable when enabled. Start runs once, in the
/// first Update pass after the behaviour was enabled, before its first Update. OnDisable runs when
/// the behaviour is disabled or its object leaves the hierarchy's active set, and always before
/// OnDestroy. OnDestroy runs only for behaviours that were awake.
/// </remarks>
public abstract partial class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool lateUpdate)> s_Overrides = new();

    private bool m_Enabled = true;

    protected Behaviour()
    {
        var overrides = s_Overrides.GetOrAdd(GetType(), static type => (Overrides(type, nameof(Update)), Overrides(type, nameof(LateUpdate))));
        hasUpdate = overrides.update;
        hasLateUpdate = overrides.lateUpdate;
    }

    internal bool hasUpdate { get; }

    internal bool hasLateUpdate { get; }

    /// <summary>True while Awake runs, when routines may already be started.</summary>
    private bool isAwakening { get; set; }

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (IsDestroyed)
                throw new InvalidOperationException(
                    $"enabled was set on the destroyed {GetType().Name} of '{name}'; check `if (component)` before using a component that may have been destroyed.");
            if (m_Enabled == value)
                return;
            m_Enabled = value;
            if (value && lifecycleState is LifecycleState.Awake or LifecycleState.Disabled && gameObject.activeInHierarchy)
                Enable();
            else if (!value && lifecycleState is LifecycleState.Enabled or LifecycleState.Started)
                Disable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy (OnEnable has run).</summary>
    public bool isActiveAndEnabled => lifecycleState is LifecycleState.Enabled or LifecycleState.Started;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal override void OnHierarchyActivated()
    {
        if (lifecycleState == LifecycleState.Created)
        {
            Engine.MakeCurrent();
            isAwakening = true;
            try
            {
                Call(Awake, nameof(Awake));
            }
            finally
            {
                isAwakening = false;
            }
            if (lifecycleState != LifecycleState.Created)
                return;
            lifecycleState = LifecycleState.Awake;
        }
        if (m_Enabled && lifecycleState is LifecycleState.Awake or LifecycleState.Disabled && gameObject.activeInHierarchy)
            Enable();
        else
            StopAllCoroutines();
    }

    internal override void OnHierarchyDeactivated()
    {
        if (lifecycleState is LifecycleState.Enabled or LifecycleState.Started)
            Disable();
    }

    internal override void DestroyNow()
    {
        if (lifecycleState is LifecycleState.Enabled or LifecycleState.Started)
            Disable();
        var wasAwake = lifecycleState != LifecycleState.Created;
        CancelInvoke();
        lifecycleState = LifecycleState.Destroyed;
        if (wasAwake)
            Call(OnDestroy, nameof(OnDestroy));
    }

    internal void RunStart()
    {
        AssertState(LifecycleState.Enabled, nameof(Start));
        lifecycleState = LifecycleState.Started;
        Engine.pendingStarts--;
        Call(Start, nameof(Start));
    }

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e) when (Engine.CatchCallbackExceptions)
        {
            Engine.ReportException(e, this, nameof(Update));
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e) when (Engine.CatchCallbackExceptions)
        {
            Engine.ReportException(e, this, nameof(LateUpdate));
        }
    }

    private void Enable()
    {
        lifecycleState = lifecycleState == LifecycleState.Awake ? LifecycleState.Enabled : LifecycleState.Started;
        if (lifecycleState == LifecycleState.Enabled)
            Engine.pendingStarts++;
        Engine.AddLive(this);
        Call(OnEnable, nameof(OnEnable));
    }

    private void Disable()
    {
        if (lifecycleState == LifecycleState.Enabled)
            Engine.pendingStarts--;
        lifecycleState = lifecycleState == LifecycleState.Enabled ? LifecycleState.Awake : LifecycleState.Disabled;
        Engine.RemoveLive(this);
        StopAllCoroutines();
        Call(OnDisable, nameof(OnDisable));
    }

    private void Call(Action callback, string callbackName)
    {
        try
        {
            callback();
        }
        catch (Exception e) when (Engine.CatchCallbackExceptions)
        {
            Engine.ReportException(e, this, callbackName);
        }
    }

    private void AssertState(LifecycleState expected, string operation)
    {
        if (lifecycleState != expected)
            throw new InvalidOperationException(
                $"{operation} of {GetType().Name} on '{name}' needs the state {expected} but it is {lifecycleState}; this is an engine fault, not a caller's.");
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
