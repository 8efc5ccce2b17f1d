using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>
/// The AR session: while enabled the simulated device runs, checks availability first when that
/// was never asked, then initialises and tracks as the camera allows. Disabling it stops the
/// session; the framework is then ready again and tracks nothing.
/// </summary>
public sealed class ARSession : Behaviour
{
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

    protected override void Update() => simulation.StepSession(Time.deltaTime);

    protected override void OnDisable() => simulation.StopSession();
}
