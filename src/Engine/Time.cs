using CityWalk.Engine.Timing;

namespace CityWalk.Engine;

/// <summary>
/// The clock values of the current frame, read from the engine's <see cref="IClock"/> once at the
/// start of each frame.
/// </summary>
public sealed class Time
{
    private readonly IClock m_Clock;
    private readonly double m_StartedAt;
    private double m_LastFrameStart;
    private float m_TimeScale = 1f;
    private int m_TargetFrameRate = 60;

    internal Time(IClock clock)
    {
        m_Clock = clock;
        m_StartedAt = clock.now;
        m_LastFrameStart = m_StartedAt;
    }

    /// <summary>Scaled seconds the last frame took (capped by <see cref="maximumDeltaTime"/>).</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble { get; private set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;

    public double unscaledTimeAsDouble { get; private set; }

    /// <summary>Clock seconds since the engine started, read now (not frozen for the frame).</summary>
    public float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public double realtimeSinceStartupAsDouble => m_Clock.now - m_StartedAt;

    /// <summary>Number of the current frame; the first frame is 1, and 0 before any frame ran.</summary>
    public int frameCount { get; private set; }

    /// <summary>A frame longer than this (a stall) counts as this long, so timers do not leap.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float timeScale
    {
        get => m_TimeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be 0 or more (0 pauses scaled time).");
            m_TimeScale = value;
        }
    }

    /// <summary>The frame rate the host paces the loop at; headless hosts step as fast as asked.</summary>
    public int targetFrameRate
    {
        get => m_TargetFrameRate;
        set
        {
            if (value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "targetFrameRate must be above 0.");
            m_TargetFrameRate = value;
        }
    }

    internal void BeginFrame()
    {
        var start = m_Clock.BeginFrame();
        var elapsed = Math.Max(0, start - m_LastFrameStart);
        m_LastFrameStart = start;
        var unscaled = Math.Min(elapsed, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = (float)unscaled;
        deltaTime = (float)(unscaled * m_TimeScale);
        unscaledTimeAsDouble += unscaled;
        timeAsDouble += unscaled * m_TimeScale;
    }
}
