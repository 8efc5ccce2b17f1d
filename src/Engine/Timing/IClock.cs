namespace CityWalk.Engine.Timing;

/// <summary>
/// The one source of time for the engine. The host hands one in: headless runs use
/// <see cref="FixedStepClock"/>, the window a <see cref="SystemClock"/>.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, as seen now.</summary>
    double now { get; }

    /// <summary>Called once at the start of each frame; returns the frame's start time in seconds since the clock started.</summary>
    double BeginFrame();
}
