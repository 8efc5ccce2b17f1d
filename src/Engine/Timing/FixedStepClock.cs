namespace CityWalk.Engine.Timing;

/// <summary>A clock that advances by exactly one step per frame (1/60 s by default), so tests speak in frames.</summary>
public sealed class FixedStepClock : IClock
{
    private long m_Frames;
    private double m_Extra;

    public FixedStepClock(double step = 1.0 / 60.0)
    {
        if (!(step > 0))
            throw new ArgumentOutOfRangeException(nameof(step), step, "The step must be above 0 seconds.");
        this.step = step;
    }

    public double step { get; }

    public double now => m_Frames * step + m_Extra;

    public double BeginFrame()
    {
        m_Frames++;
        return now;
    }

    /// <summary>Adds a one-off jump that the next frame sees, as a stall of the real device would.</summary>
    public void Stall(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A stall cannot be negative.");
        m_Extra += seconds;
    }
}
