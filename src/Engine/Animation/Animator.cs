using System.Numerics;
using System.Text;
using CityWalk.Engine.Events;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters set by code, a current
/// state whose tween drives positions, scales and canvas-group alpha, and transitions taken once
/// per step when their conditions hold. The step runs in LateUpdate on the engine clock, so a
/// trigger set in Update changes the state in the same frame and a tween of d seconds ends after
/// d × 60 frames.
/// </summary>
/// <remarks>
/// Parameter changes made during a step (by an animation event or a state-entered listener) are
/// queued and applied when the step ends, so they act in the next one. While a blend (a transition
/// with a duration) runs, no other transition starts; set triggers wait and are taken after it.
/// A trigger is reset when a transition uses it, and stays set until then.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    private readonly Dictionary<int, Parameter> m_Parameters = new();
    private readonly Dictionary<(string path, TweenProperty property), Vector3> m_EntryValues = new();
    private readonly List<Action> m_Queued = new();
    private AnimatorController? m_Controller;
    private AnimatorState? m_State;
    private double m_StateTime;
    private Blend? m_Blend;
    private bool m_Initialised;
    private bool m_Stepping;

    private sealed class Blend(AnimatorStateTransition transition, Dictionary<(string, TweenProperty), Vector3> from)
    {
        public AnimatorStateTransition transition { get; } = transition;
        public Dictionary<(string, TweenProperty), Vector3> from { get; } = from;
        public double elapsed { get; set; }
        public double destinationTime { get; set; }
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            m_Initialised = false;
            if (isActiveAndEnabled)
                Initialise();
        }
    }

    /// <summary>Keep the state, its time and the parameters while the object is inactive, instead of starting over.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>Raised with the state's name whenever a state is entered (after a blend, when it ends).</summary>
    public EngineEvent<string> onStateEntered { get; } = new();

    /// <summary>Raised for each animation event a state reaches, before the named methods are called.</summary>
    public EngineEvent<AnimationEvent> onAnimationEvent { get; } = new();

    /// <summary>The stable 32-bit hash the parameter and state lookups use (FNV-1a of the UTF-8 name).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    public string GetCurrentStateName() => m_State?.name ?? "";

    public bool IsInState(string stateName) => m_State?.name == stateName;

    public bool IsInTransition() => m_Blend is not null;

    /// <summary>The state a running blend leads to, or "".</summary>
    public string GetNextStateName() => m_Blend?.transition.destinationState.name ?? "";

    /// <summary>How far the current state has played, in clip lengths (0..1 for a clip that does not loop, 1 past its end).</summary>
    public float normalizedTime => m_State?.motion?.Normalize(m_StateTime) ?? 1f;

    /// <summary>Jumps to a state now (no blend), at a normalised time of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var state = m_Controller?.FindState(stateName)
            ?? throw new ArgumentException($"The animator of '{name}' has no state '{stateName}'.", nameof(stateName));
        if (!m_Initialised)
            Initialise();
        m_Blend = null;
        Enter(state, normalizedTime * state.duration);
        ApplyPose(state, m_StateTime, null, 1);
    }

    /// <summary>Starts over: default parameters and the default state.</summary>
    public void Rebind()
    {
        m_Initialised = false;
        Initialise();
    }

    /// <summary>Advances the machine by <paramref name="deltaTime"/> seconds now; LateUpdate calls it with the frame's delta.</summary>
    public void Step(float deltaTime)
    {
        if (m_Controller is null)
            return;
        if (!m_Initialised)
            Initialise();
        if (m_State is null)
            return;
        m_Stepping = true;
        try
        {
            if (m_Blend is null && SelectTransition() is { } transition)
                Begin(transition);
            var dt = deltaTime * speed;
            if (m_Blend is { } blend)
            {
                var destination = blend.transition.destinationState;
                var previous = blend.destinationTime;
                blend.elapsed += dt;
                blend.destinationTime += dt * destination.speed;
                FireEvents(destination, previous, blend.destinationTime);
                if (blend.elapsed >= blend.transition.duration - 1e-5)
                {
                    m_Blend = null;
                    m_State = destination;
                    m_StateTime = blend.destinationTime;
                    ApplyPose(destination, m_StateTime, null, 1);
                    onStateEntered.Invoke(destination.name);
                }
                else
                {
                    ApplyPose(destination, blend.destinationTime, blend.from, (float)(blend.elapsed / blend.transition.duration));
                }
            }
            else
            {
                var previous = m_StateTime;
                m_StateTime += dt * m_State!.speed;
                FireEvents(m_State, previous, m_StateTime);
                ApplyPose(m_State, m_StateTime, null, 1);
            }
        }
        finally
        {
            m_Stepping = false;
            FlushQueue();
        }
    }

    protected override void OnEnable()
    {
        if (!m_Initialised)
            Initialise();
    }

    protected override void OnDisable()
    {
        if (!keepAnimatorStateOnDisable)
            m_Initialised = false;
    }

    protected override void LateUpdate() => Step(Time.deltaTime);

    private void Initialise()
    {
        m_Parameters.Clear();
        m_Queued.Clear();
        m_Blend = null;
        m_State = null;
        if (m_Controller is null)
            return;
        foreach (var p in m_Controller.parameters)
            m_Parameters[p.nameHash] = new Parameter(p);
        m_Initialised = true;
        if (m_Controller.defaultState is { } state)
        {
            Enter(state, 0);
            ApplyPose(state, 0, null, 1);
        }
    }

    private void Enter(AnimatorState state, double time)
    {
        m_State = state;
        m_StateTime = time;
        CaptureEntryValues(state);
        onStateEntered.Invoke(state.name);
    }

    private AnimatorStateTransition? SelectTransition()
    {
        foreach (var t in m_Controller!.anyStateTransitions)
            if ((t.canTransitionToSelf || !ReferenceEquals(t.destinationState, m_State)) && CanTake(t))
                return t;
        foreach (var t in m_State!.transitions)
            if (CanTake(t))
                return t;
        return null;
    }

    private bool CanTake(AnimatorStateTransition t)
    {
        if (t.conditions.Count == 0 && !t.hasExitTime)
            return false;
        if (t.hasExitTime && (m_State?.motion?.Normalize(m_StateTime) ?? 1f) < t.exitTime)
            return false;
        foreach (var c in t.conditions)
            if (!Holds(c))
                return false;
        return true;
    }

    private void Begin(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
            if (m_Parameters.TryGetValue(StringToHash(c.parameter), out var p) && p.type == AnimatorControllerParameterType.Trigger)
                p.boolValue = false;
        var destination = t.destinationState;
        if (t.duration <= 0)
        {
            Enter(destination, 0);
            return;
        }
        CaptureEntryValues(destination);
        var from = new Dictionary<(string, TweenProperty), Vector3>(m_EntryValues);
        m_Blend = new Blend(t, from);
    }

    private void CaptureEntryValues(AnimatorState state)
    {
        m_EntryValues.Clear();
        if (state.motion is null)
            return;
        foreach (var track in state.motion.tracks)
            if (Resolve(track.path) is { } target)
                m_EntryValues[(track.path, track.property)] = Read(target, track.property);
    }

    private void ApplyPose(AnimatorState state, double time, Dictionary<(string, TweenProperty), Vector3>? blendFrom, float blendWeight)
    {
        if (state.motion is not { } clip)
            return;
        var t = clip.Normalize(time);
        foreach (var track in clip.tracks)
        {
            if (Resolve(track.path) is not { } target)
                continue;
            var key = (track.path, track.property);
            var start = track.fromCurrent && m_EntryValues.TryGetValue(key, out var entry) ? entry : track.from;
            var value = track.property == TweenProperty.Interactable ? track.to : track.Evaluate(start, t);
            if (blendFrom is not null && blendFrom.TryGetValue(key, out var from) && track.property != TweenProperty.Interactable)
                value = Vector3.Lerp(from, value, Math.Clamp(blendWeight, 0, 1));
            Write(target, track.property, value);
        }
    }

    private Transform? Resolve(string path) => path.Length == 0 ? transform : transform.Find(path);

    private static Vector3 Read(Transform target, TweenProperty property) => property switch
    {
        TweenProperty.AnchoredPosition => target is RectTransform rt ? new Vector3(rt.anchoredPosition, 0) : target.localPosition,
        TweenProperty.LocalScale => target.localScale,
        TweenProperty.Alpha => new Vector3(target.GetComponent<CanvasGroup>()?.alpha ?? 1f, 0, 0),
        _ => new Vector3(target.GetComponent<CanvasGroup>() is { interactable: false } ? 0 : 1, 0, 0),
    };

    private static void Write(Transform target, TweenProperty property, Vector3 value)
    {
        switch (property)
        {
            case TweenProperty.AnchoredPosition:
                if (target is RectTransform rt)
                    rt.anchoredPosition = new Vector2(value.X, value.Y);
                else
                    target.localPosition = value;
                break;
            case TweenProperty.LocalScale:
                target.localScale = value;
                break;
            case TweenProperty.Alpha:
                Group(target).alpha = value.X;
                break;
            case TweenProperty.Interactable:
                var group = Group(target);
                group.interactable = value.X > 0.5f;
                group.blocksRaycasts = value.X > 0.5f;
                break;
        }
    }

    private static CanvasGroup Group(Transform target) => target.GetComponent<CanvasGroup>() ?? target.gameObject.AddComponent<CanvasGroup>();

    private void FireEvents(AnimatorState state, double before, double after)
    {
        if (state.events.Count == 0)
            return;
        var duration = state.duration;
        double From(double seconds) => duration <= 0 ? (seconds > 0 ? 1 : 0) : seconds / duration;
        var a = From(before);
        var b = From(after);
        foreach (var e in state.events)
        {
            var hit = (e.normalizedTime > a && e.normalizedTime <= b) || (before == 0 && e.normalizedTime == 0 && after > 0);
            if (hit)
                Raise(e);
        }
    }
}
