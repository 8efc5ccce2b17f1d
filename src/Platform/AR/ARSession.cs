using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>
/// The AR session: while enabled the simulated device runs, checks availability first when that
/// was never asked, installs the framework's support package when the phone needs it (unless
/// <see cref="attemptUpdate"/> is off), then initialises and tracks as the camera allows.
/// Disabling it stops the session; the framework is then ready again and tracks nothing.
/// </summary>
public sealed class ARSession : Behaviour
{
    private bool m_Installing;

    /// <summary>Install the support package when the framework says it is needed.</summary>
    public bool attemptUpdate { get; set; } = true;

    public ARSimulation simulation => ARSimulation.For(Engine);

    public ARAvailabilityState state => simulation.sessionState;

    public NotTrackingReason notTrackingReason => simulation.notTrackingReason;

    /// <summary>Asked by image tracking: run the app's frames at the camera's rate.</summary>
    public bool matchFrameRateRequested { get; set; }

    protected override void OnEnable()
    {
        if (simulation.deviceAvailable && simulation.platform.state == ARAvailabilityState.None)
            StartCoroutine(simulation.platform.CheckAvailability());
    }

    protected override void Update()
    {
        if (attemptUpdate && !m_Installing && simulation.deviceAvailable && simulation.platform.state == ARAvailabilityState.NeedsInstall)
            StartCoroutine(Install());
        simulation.StepSession(Time.deltaTime);
    }

    private System.Collections.IEnumerator Install()
    {
        m_Installing = true;
        yield return simulation.platform.Install();
        m_Installing = false;
    }

    protected override void OnDisable() => simulation.StopSession();
}
