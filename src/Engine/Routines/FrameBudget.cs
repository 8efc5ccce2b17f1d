using System.Diagnostics;

namespace CityWalk.Engine.Routines;

/// <summary>
/// How long a routine doing a long piece of work may keep the main thread before it lets a frame
/// be drawn: between steps of the work it checks <see cref="IsSpent"/> and, when it is, yields
/// and calls <see cref="NextFrame"/>. Small work still finishes within its first frame.
/// </summary>
public sealed class FrameBudget(TimeSpan perFrame)
{
    /// <summary>Half a 60 Hz frame, leaving the other half to the rest of the frame.</summary>
    public static readonly TimeSpan HalfFrame = TimeSpan.FromMilliseconds(8);

    private long m_Start = Stopwatch.GetTimestamp();

    public FrameBudget() : this(HalfFrame) { }

    public bool IsSpent => Stopwatch.GetElapsedTime(m_Start) >= perFrame;

    /// <summary>Starts the budget of the frame the routine resumed in.</summary>
    public void NextFrame() => m_Start = Stopwatch.GetTimestamp();
}
