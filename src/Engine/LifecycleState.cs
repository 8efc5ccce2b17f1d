namespace CityWalk.Engine;

/// <summary>
/// Where a component is in its life. Transitions only go along
/// Created → Awake → Enabled → Started ⇄ Disabled, Enabled → Awake (disabled before its first
/// Start), and any → Destroyed.
/// </summary>
public enum LifecycleState
{
    /// <summary>Attached, but its object has never been active in the hierarchy: Awake has not run.</summary>
    Created,
    /// <summary>Awake has run; not enabled (or its object inactive) and Start has not run yet.</summary>
    Awake,
    /// <summary>Enabled and active; Start is pending and runs in the next Update pass.</summary>
    Enabled,
    /// <summary>Enabled, active and started: receives Update and LateUpdate.</summary>
    Started,
    /// <summary>Started once, now disabled or its object inactive.</summary>
    Disabled,
    /// <summary>OnDestroy has run (or Awake never did); the component is gone.</summary>
    Destroyed,
}
