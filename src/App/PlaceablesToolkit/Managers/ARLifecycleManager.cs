/*
 * Folds session state and plane reports into one lifecycle state that others can wait for. Update
 * polls the session and OnPlanesChanged reacts to plane events; both lead to SetState, which
 * applies the new state's side effects, stores it and then runs the waiting callbacks. In the
 * editor the session state is not polled, and DebugRoutine supplies it and the planes on a timer.
 * States are compared by order, so reaching one also satisfies waits for lower ones.
 */
using System.Collections;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Routines;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.DebugPlane;
using Quillon.PlaceablesToolkit.Utilities;
using Quillon.Utilities.SOArchitecture.Events;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>
/// Turns what the AR framework reports (session state, not-tracking reason, planes) into one
/// ordered lifecycle state, and calls back those waiting for a state. It also applies the global
/// settings: point clouds, occlusion, the coaching overlay and the infinite mock floor.
/// </summary>
public class ARLifecycleManager : Behaviour
{
    public const string LOGGING_TAG = "LifecycleManager";

    public ARPlaneManager? m_PlaneManager;
    public AndroidInifiteMock? m_AndroidInfiniteMock;
    public ARPointCloudManager? m_PointCloudManager;
    public AROcclusionManager? m_OcclusionManager;
    public CoachingOverlay? m_CoachingOverlay;
    public PlaceablesGlobalConfig m_Config = null!;

    private NotTrackingReason m_NotTrackingReason;
    private ARAvailabilityState m_SessionState;
    private ARLifecycleState m_State;
    private bool m_PlanesFound;

    /// <summary>Raised with the new not-tracking reason (the name is spelled so).</summary>
    public NotTrackingEvent OnNotTackingReasonChanged = new();

    // Kept in insertion order: callbacks run in the order their keys were first registered.
    private List<KeyValuePair<(ARLifecycleState state, SubscriptionType type), List<Action>>>? m_StateSubscribers;

    public ARLifecycleState State
    {
        get => m_State;
        private set => SetState(value);
    }

    public NotTrackingReason NotTrackingReason
    {
        get => m_NotTrackingReason;
        private set
        {
            // Update assigns this every frame, so this test limits the log line and the event to
            // real changes.
            if (value == m_NotTrackingReason)
                return;
            m_NotTrackingReason = value;
            SessionLogger.LogInfo(LOGGING_TAG, "Not tracking reason changed to " + value);
            OnNotTackingReasonChanged.Invoke(value);
        }
    }

    public ARAvailabilityState SessionState
    {
        get => m_SessionState;
        private set
        {
            // Without this test the assignment from Update would push the lifecycle back from
            // PlanesFound to Tracking every frame.
            if (value == m_SessionState)
                return;
            // Handled before it is stored, so lifecycle callbacks started from here still read the
            // previous SessionState.
            HandleSessionStateInternal(value);
            m_SessionState = value;
        }
    }

    public bool PlanesFound
    {
        get => m_PlanesFound;
        private set
        {
            // There is no equality test: each assignment raises its planes event again, even for
            // an unchanged value, while State ignores repeats by itself.
            m_PlanesFound = value;
            if (value)
            {
                State = ARLifecycleState.PlanesFound;
                Raise(m_Config.m_OnPlanesFoundEvent);
            }
            else
            {
                // The event goes out before the state changes here, the reverse of the found
                // branch. The state then falls back to Tracking if the framework still reports it,
                // otherwise to Scanning.
                Raise(m_Config.m_OnPlanesLostEvent);
                State = FrameworkSessionState == ARAvailabilityState.Tracking ? ARLifecycleState.Tracking : ARLifecycleState.Scanning;
            }
        }
    }

    private ARAvailabilityState FrameworkSessionState => ARSimulation.For(Engine).sessionState;

    private bool IsEditor => RuntimeContext.For(Engine).isEditor;

    /// <summary>Runs <paramref name="onStateReached"/> once the lifecycle is at or above <paramref name="requestedState"/>; at once (and not stored) when it already is.</summary>
    public void AwaitLifecycleState(ARLifecycleState requestedState, Action onStateReached, SubscriptionType subscriptionType)
    {
        ArgumentNullException.ThrowIfNull(onStateReached);
        m_StateSubscribers ??= new();
        if (m_State >= requestedState)
        {
            onStateReached();
            return;
        }
        // Pairing state with type lets the one-shot waits for a state be dropped as a group while
        // the others stay.
        var key = (requestedState, subscriptionType);
        var index = m_StateSubscribers.FindIndex(e => e.Key == key);
        if (index < 0)
            m_StateSubscribers.Add(new(key, new List<Action> { onStateReached }));
        else
            m_StateSubscribers[index].Value.Add(onStateReached);
    }

    public bool TryGetPlane(TrackableId id, out ARPlane plane)
    {
        // Preset because the && below may skip the call that would assign it; callers may use the
        // plane only when the result is true.
        plane = null!;
        return m_PlaneManager is not null && m_PlaneManager.TryGetPlane(id, out plane);
    }

    protected override void OnEnable()
    {
        // Checked first because the state changes below read the configuration for their events
        // and settings.
        if (m_Config is null)
            throw new InvalidOperationException($"{nameof(ARLifecycleManager)} needs {nameof(m_Config)}; set the toolkit's {nameof(PlaceablesGlobalConfig)} before enabling it.");
        if (m_Config.m_UseCoachingOverlay)
            StartCoroutine(CoachingRoutine());
        m_PlaneManager?.planesChanged.AddListener(OnPlanesChanged);
        // Planes that exist before the listener is attached are counted here at once, whatever
        // their tracking state; the next planes event judges that.
        if (m_PlaneManager is { trackablesCount: > 0 })
            PlanesFound = true;
        else
            State = FrameworkSessionState == ARAvailabilityState.Tracking ? ARLifecycleState.Tracking : ARLifecycleState.Scanning;
        if (IsEditor)
            StartCoroutine(DebugRoutine());
        if (m_Config.m_UseOcclusion && m_OcclusionManager is not null)
            m_OcclusionManager.enabled = true;
    }

    protected override void OnDisable()
    {
        m_PlaneManager?.planesChanged.RemoveListener(OnPlanesChanged);
        State = ARLifecycleState.Scanning;
        // Resetting the stored session state makes a Tracking session count as a change after the
        // component is enabled again, so it is handled anew.
        if (m_SessionState != ARAvailabilityState.None)
        {
            HandleSessionStateInternal(ARAvailabilityState.None);
            m_SessionState = ARAvailabilityState.None;
        }
        PlanesFound = false;
    }

    protected override void Update()
    {
        var simulation = ARSimulation.For(Engine);
        NotTrackingReason = simulation.notTrackingReason;
        // In the editor DebugRoutine sets the session state, and polling would overwrite it.
        if (!IsEditor)
            SessionState = simulation.sessionState;
    }

    private void SetState(ARLifecycleState value)
    {
        if (value == m_State)
            return;
        // Events raised in here still see the old State, while the subscribers called below see
        // the new one.
        HandleStateInternal(value);
        m_State = value;
        // Waits for the new state or a lower one are served, so a jump over an intermediate state
        // strands nobody. A wait that is not one-shot stays stored and runs again on each later
        // change that lands at or above its state, downward changes included.
        if (m_StateSubscribers is null || !m_StateSubscribers.Any(e => e.Key.state <= value))
            return;
        var callbacks = new List<Action>();
        var oneShots = new List<(ARLifecycleState, SubscriptionType)>();
        foreach (var (key, list) in m_StateSubscribers)
        {
            if (key.state > value)
                continue;
            callbacks.AddRange(list);
            if (key.type == SubscriptionType.OneShot)
                oneShots.Add(key);
        }
        // One-shot keys go before the calls, and the calls run from a separate list, so a callback
        // may register a new wait or cause another state change without disturbing this loop.
        m_StateSubscribers.RemoveAll(e => oneShots.Contains(e.Key));
        foreach (var callback in callbacks)
            callback();
    }

    private void HandleStateInternal(ARLifecycleState value)
    {
        SessionLogger.LogInfo(LOGGING_TAG, string.Format("Lifecycle state changed to {0}", value));
        switch (value)
        {
            case ARLifecycleState.Scanning:
                Raise(m_Config.m_OnTrackingLostEvent);
                break;
            case ARLifecycleState.Tracking:
                if (m_Config.m_DestroyPointCloudWhenTracking)
                    DestroyPointCloud();
                Raise(m_Config.m_OnTrackingFoundEvent);
                break;
            // No event is raised in this case; the PlanesFound setter and DebugRoutine raise it
            // themselves, after the state has changed.
            case ARLifecycleState.PlanesFound:
                if (m_Config.m_DestroyPointCloudWhenPlanesFound)
                    DestroyPointCloud();
                break;
        }
    }

    private void HandleSessionStateInternal(ARAvailabilityState state)
    {
        SessionLogger.LogInfo(LOGGING_TAG, string.Format("ARSession state changed to {0}", SessionStateName(state)));
        // Any session state but Tracking, Initializing included, counts as Scanning.
        State = state == ARAvailabilityState.Tracking ? ARLifecycleState.Tracking : ARLifecycleState.Scanning;
    }

    private void OnPlanesChanged(ARPlanesChangedEventArgs args)
    {
        var planes = args.added.Concat(args.updated).Where(p => p).ToList();
        PlanesFound = planes.Any(p => p.trackingState == TrackingState.Tracking);
        // The mock floor moves to the height of the lowest plane centre in this event: centres at
        // -1.2 and -0.4 put it at (0, -1.2, 0). The count test also keeps Min from throwing on an
        // empty list.
        if (m_Config.m_AndroidMockInfinite && planes.Count > 0 && m_AndroidInfiniteMock is not null)
            m_AndroidInfiniteMock.MockPlaneAt(new Vector3(0, planes.Min(p => p.center.Y), 0), gameObject.scene);
    }

    private IEnumerator CoachingRoutine()
    {
        // Waiting a frame lets listeners that subscribe in the same frame as OnEnable still hear
        // the failure event.
        yield return null;
        SessionLogger.LogInfo(LOGGING_TAG, "coaching failed due to platform restrictions");
        Raise(m_Config.m_CoachingFailed);
    }

    /// <summary>
    /// Nothing is destroyed, despite the name: the manager is disabled and the clouds it already
    /// has are deactivated.
    /// </summary>
    private void DestroyPointCloud()
    {
        SessionLogger.LogInfo(LOGGING_TAG, "destroying pointcloud");
        if (m_PointCloudManager is null)
            return;
        m_PointCloudManager.enabled = false;
        foreach (var cloud in m_PointCloudManager.trackables)
            cloud.gameObject.SetActive(false);
    }

    /// <summary>In the editor there is no AR device: pretend tracking after two seconds and planes two seconds later.</summary>
    private IEnumerator DebugRoutine()
    {
        yield return new WaitForSeconds(2);
        SessionLogger.LogInfo(LOGGING_TAG, "mocking session tracking");
        // Mirrors the SessionState setter: handled on a change only, and stored afterwards.
        if (m_SessionState != ARAvailabilityState.Tracking)
        {
            HandleSessionStateInternal(ARAvailabilityState.Tracking);
            m_SessionState = ARAvailabilityState.Tracking;
        }
        yield return new WaitForSeconds(2);
        SessionLogger.LogInfo(LOGGING_TAG, "mocking planes found");
        m_PlanesFound = true;
        State = ARLifecycleState.PlanesFound;
        Raise(m_Config.m_OnPlanesFoundEvent);
        // With no detected plane to measure, the floor goes to a fixed height of -1.
        m_AndroidInfiniteMock?.MockPlaneAt(new Vector3(0, -1, 0), gameObject.scene);
    }

    /// <summary>
    /// The configured events are optional, and one that is not set is skipped.
    /// </summary>
    private static void Raise(GameEvent? e) => e?.Raise();

    /// <summary>The framework's names of its session states.</summary>
    private static string SessionStateName(ARAvailabilityState state) => state switch
    {
        ARAvailabilityState.Initializing => "SessionInitializing",
        ARAvailabilityState.Tracking => "SessionTracking",
        _ => state.ToString(),
    };
}
