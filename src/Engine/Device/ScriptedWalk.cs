namespace CityWalk.Engine.Device;

/// <summary>
/// A walk along a polyline at a constant speed, for the simulated GPS. The walker starts at the
/// first point and stops at the last. Noise, when asked for, is a seeded Gaussian offset of
/// <see cref="noiseMeters"/> standard deviation north and east, drawn once per fix, so a walk
/// with the same seed gives the same fixes every run.
/// </summary>
public sealed class ScriptedWalk
{
    private readonly GeoPoint[] m_Points;
    private readonly double[] m_Cumulative;
    private Random m_Noise;

    /// <param name="path">At least one point; consecutive equal points are allowed.</param>
    /// <param name="speedMetersPerSecond">Walking speed, above 0.</param>
    /// <param name="noiseMeters">Standard deviation of the GPS error per axis; 0 for exact fixes.</param>
    /// <param name="seed">Seed of the noise.</param>
    /// <param name="headingFollowsPath">When true, the simulated compass turns with the walking direction.</param>
    public ScriptedWalk(IReadOnlyList<GeoPoint> path, double speedMetersPerSecond, double noiseMeters = 0,
        int seed = 0, bool headingFollowsPath = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0)
        {
            throw new ArgumentException("A walk needs at least one point.", nameof(path));
        }
        if (!(speedMetersPerSecond > 0) || double.IsInfinity(speedMetersPerSecond))
        {
            throw new ArgumentOutOfRangeException(nameof(speedMetersPerSecond), speedMetersPerSecond, "The walking speed must be above 0.");
        }
        if (!(noiseMeters >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(noiseMeters), noiseMeters, "The noise cannot be negative.");
        }
        m_Points = [.. path];
        m_Cumulative = new double[m_Points.Length];
        for (var i = 1; i < m_Points.Length; i++)
        {
            m_Cumulative[i] = m_Cumulative[i - 1] + Geodesy.DistanceMeters(m_Points[i - 1], m_Points[i]);
        }
        speed = speedMetersPerSecond;
        this.noiseMeters = noiseMeters;
        this.headingFollowsPath = headingFollowsPath;
        this.seed = seed;
        m_Noise = new Random(seed);
    }

    public IReadOnlyList<GeoPoint> path => m_Points;

    public double speed { get; }

    public double noiseMeters { get; }

    public bool headingFollowsPath { get; }

    public int seed { get; }

    /// <summary>Length of the polyline in metres.</summary>
    public double length => m_Cumulative[^1];

    /// <summary>Seconds from the first point to the last.</summary>
    public double duration => length / speed;

    /// <summary>The exact (noise-free) position <paramref name="seconds"/> after the start, held at the end.</summary>
    public GeoPoint PositionAt(double seconds)
    {
        var (segment, fraction) = Locate(seconds);
        return segment < 0 ? m_Points[^1] : Geodesy.Intermediate(m_Points[segment], m_Points[segment + 1], fraction);
    }

    /// <summary>
    /// Walking direction in degrees at <paramref name="seconds"/>: the bearing of the segment being
    /// walked, the last segment's once arrived; null for a walk that never moves.
    /// </summary>
    public double? HeadingAt(double seconds)
    {
        var (segment, _) = Locate(seconds);
        if (segment < 0)
        {
            segment = LastMovingSegment();
            if (segment < 0)
            {
                return null;
            }
        }
        return Geodesy.InitialBearingDegrees(m_Points[segment], m_Points[segment + 1]);
    }

    /// <summary>Starts the noise sequence over, so that every run of the walk gives the same fixes.</summary>
    internal void RestartNoise() => m_Noise = new Random(seed);

    /// <summary>The next noise offset (north, east) in metres; advances the seeded generator.</summary>
    internal (double north, double east) NextNoise()
    {
        if (noiseMeters == 0)
        {
            return (0, 0);
        }
        return (Gaussian() * noiseMeters, Gaussian() * noiseMeters);
    }

    // Segment index and fraction along it; segment -1 means arrived.
    private (int segment, double fraction) Locate(double seconds)
    {
        var distance = Math.Max(0, seconds) * speed;
        if (distance >= length)
        {
            return (-1, 1);
        }
        for (var i = 0; i < m_Points.Length - 1; i++)
        {
            var segmentLength = m_Cumulative[i + 1] - m_Cumulative[i];
            if (distance < m_Cumulative[i + 1] && segmentLength > 0)
            {
                return (i, (distance - m_Cumulative[i]) / segmentLength);
            }
        }
        return (-1, 1);
    }

    private int LastMovingSegment()
    {
        for (var i = m_Points.Length - 2; i >= 0; i--)
        {
            if (m_Cumulative[i + 1] > m_Cumulative[i])
            {
                return i;
            }
        }
        return -1;
    }

    // Box–Muller on the seeded generator.
    private double Gaussian()
    {
        var u1 = 1.0 - m_Noise.NextDouble();
        var u2 = m_Noise.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
