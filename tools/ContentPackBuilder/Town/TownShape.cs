namespace CityWalk.ContentPackBuilder.Town;

/// <summary>The seeded wobble shared by all rings, so rings stay parallel and never cross.</summary>
public sealed class TownShape
{
    private readonly double _phase2, _phase3, _phase5, _riverPhase1, _riverPhase2;
    private readonly double[] _radialAngles;
    private readonly double[] _radialBends;

    public TownShape(Pcg32 random)
    {
        _phase2 = random.Range(0, Math.Tau);
        _phase3 = random.Range(0, Math.Tau);
        _riverPhase1 = random.Range(0, Math.Tau);
        _riverPhase2 = random.Range(0, Math.Tau);
        _phase5 = random.Range(0, Math.Tau);
        var count = TownLayout.MainRadials;
        var offset = random.Range(0, Math.Tau / count);
        _radialAngles = new double[count * 2];
        _radialBends = new double[count * 2];
        for (var i = 0; i < count * 2; i++)
        {
            // Even entries are main radials, odd entries the secondary ones between them; clockwise from north.
            var jitter = i % 2 == 0 ? random.Range(-0.10, 0.10) : random.Range(-0.05, 0.05);
            _radialAngles[i] = Math.PI / 2 - offset - i * Math.Tau / (count * 2) + jitter;
            _radialBends[i] = random.Range(-0.09, 0.09);
        }
    }

    public double Scale(double angle) => 1 + 0.1 * Math.Sin(2 * angle + _phase2) + 0.05 * Math.Sin(3 * angle + _phase3) + 0.025 * Math.Sin(5 * angle + _phase5);

    public (double X, double Y) Polar(double angle, double radius)
    {
        var r = radius * Scale(angle);
        return (r * Math.Cos(angle), r * Math.Sin(angle));
    }

    /// <summary>Angle of radial i (main radials at even i) at base radius r; radials bend gently outwards.</summary>
    public double RadialAngle(int i, double radius) =>
        _radialAngles[i] + _radialBends[i] * Math.Pow(Math.Min(radius, TownLayout.Ring4) / TownLayout.Ring4, 1.3);

    public int RadialCount => _radialAngles.Length;

    /// <summary>North edge of the river at x (local metres); the river is about 115 m wide.</summary>
    public double RiverNorthBank(double x) => -415 + 34 * Math.Sin(x / 330 + _riverPhase1) + 16 * Math.Sin(x / 140 + _riverPhase2);

    public double RiverSouthBank(double x) => RiverNorthBank(x) - 115 - 10 * Math.Sin(x / 260 + _riverPhase2);

    /// <summary>Quarter of an angle for ring names: 0 north, 1 east, 2 south, 3 west.</summary>
    public static int Quarter(double angle)
    {
        var degrees = (angle * 180 / Math.PI % 360 + 360) % 360;
        if (degrees >= 45 && degrees < 135) return 0;
        if (degrees >= 315 || degrees < 45) return 1;
        if (degrees >= 225) return 2;
        return 3;
    }
}
