using System.Diagnostics;

namespace CityWalk.Engine.Timing;

/// <summary>Wall-clock time from a monotonic stopwatch, for the windowed host.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch m_Stopwatch = Stopwatch.StartNew();

    public double now => m_Stopwatch.Elapsed.TotalSeconds;

    public double BeginFrame() => now;
}
