/*
 * Tests walks along a polyline at constant speed and the location fixes a DeviceSimulator makes
 * from them. ScriptedWalk computes positions and noise; the device, once its location service is
 * running, plays the walk as simulated time advances and raises locationUpdated. Most tests take a
 * device from RunningDevice, attach a handler, start a walk on the s_Corner path and then advance
 * time. The order matters, because StartWalk already delivers the first fix.
 */
using CityWalk.Engine.Device;

namespace CityWalk.Engine.Tests.Device;

public sealed class ScriptedWalkTests
{
    /// <summary>
    /// About 111,195 m; converts the expected metres to degrees. Valid for longitude only near the
    /// equator, which is why the path lies there.
    /// </summary>
    private const double MetresPerDegreeOnEquator = Geodesy.EarthRadiusMeters * Math.PI / 180;
    private const float Frame = 1f / 60f;

    // East along the equator for 0.001° (111.19 m), then north for 0.001°.
    private static readonly GeoPoint[] s_Corner = [new(0, 0), new(0, 0.001), new(0.001, 0.001)];

    private static DeviceSimulator RunningDevice(float updateDistance = 0)
    {
        var device = new DeviceSimulator(startPosition: s_Corner[0]) { locationStartupSeconds = 0 };
        device.location.Start(updateDistanceInMeters: updateDistance);
        // Completes the zero-length startup, so the service's own first fix is out of the way
        // before a test attaches its handler.
        device.Advance(0);
        Assert.Equal(LocationServiceStatus.Running, device.location.status);
        return device;
    }

    private static void StepFrames(DeviceSimulator device, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            device.Advance(Frame);
        }
    }

    /// <summary>
    /// At 12 s the walker has covered 120 m: 111.19 m used up the eastward leg and the remaining
    /// 8.81 m lead north. At 60 s the 600 m exceed the path of 222.39 m, and the position stays on
    /// the end point.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0.0)]
    [InlineData(5, 0.0, 50.0)]
    [InlineData(11, 0.0, 110.0)]
    [InlineData(12, 120.0 - 111.19492664455873, 111.19492664455873)]
    [InlineData(22, 220.0 - 111.19492664455873, 111.19492664455873)]
    [InlineData(60, 111.19492664455873, 111.19492664455873)]
    public void PositionAlongThePolyline(double seconds, double northMetres, double eastMetres)
    {
        var walk = new ScriptedWalk(s_Corner, speedMetersPerSecond: 10);
        var at = walk.PositionAt(seconds);
        Assert.Equal(northMetres / MetresPerDegreeOnEquator, at.latitude, 1e-8);
        Assert.Equal(eastMetres / MetresPerDegreeOnEquator, at.longitude, 1e-8);
    }

    [Fact]
    public void FixesArriveOncePerSimulatedSecondWhenDrivenByFrames()
    {
        var device = RunningDevice();
        var fixes = new List<LocationInfo>();
        device.location.locationUpdated += fixes.Add;
        var walk = new ScriptedWalk(s_Corner, speedMetersPerSecond: 10);
        ScriptedWalk? finished = null;
        device.walkFinished += w => finished = w;

        device.StartWalk(walk);
        Assert.Single(fixes);
        // Frame 59 is just short of a full second, so no fix may arrive before frame 60.
        StepFrames(device, 59);
        Assert.Single(fixes);
        StepFrames(device, 1);
        Assert.Equal(2, fixes.Count);

        // 222.4 m at 10 m/s: fixes at 0 … 23 s, the last one on the end point.
        StepFrames(device, 60 * 30);
        Assert.Equal(24, fixes.Count);
        Assert.Same(walk, finished);
        // The device lets go of the walk once the end is reached, here with the fix at 23 s,
        // although seven more seconds are stepped.
        Assert.Null(device.walk);
        Assert.Equal(
            Enumerable.Range(0, 24).Select(k => DeviceSimulator.DefaultStartTimestamp + k),
            fixes.Select(f => Math.Round(f.timestamp, 6)));
        Assert.Equal(s_Corner[2], fixes[^1].position);
        Assert.Equal(s_Corner[2], device.position);
        // Steps of 10 m, except across the corner (fix 12) and onto the end point (fix 23).
        for (var k = 1; k < 23; k++)
        {
            // Between fixes 11 and 12 the walker goes 1.19 m east and 8.81 m north, which is about
            // 8.89 m in a straight line. The final step is only 2.39 m, so the loop stops before
            // it.
            if (k != 12)
            {
                Assert.Equal(10, Geodesy.DistanceMeters(fixes[k - 1].position, fixes[k].position), 0.01);
            }
        }
    }

    /// <summary>
    /// Noise must be drawn per fix, not per frame or per Advance call; otherwise equal seeds would
    /// give different positions here. In 20 s the walk makes 21 fixes, counting the one at the
    /// start.
    /// </summary>
    [Fact]
    public void OneLongAdvanceProducesTheSameFixesAsManyFrames()
    {
        var byFrames = RunningDevice();
        var inOneGo = RunningDevice();
        var a = new List<LocationInfo>();
        var b = new List<LocationInfo>();
        byFrames.location.locationUpdated += a.Add;
        inOneGo.location.locationUpdated += b.Add;
        byFrames.StartWalk(new ScriptedWalk(s_Corner, 3, noiseMeters: 4, seed: 9));
        inOneGo.StartWalk(new ScriptedWalk(s_Corner, 3, noiseMeters: 4, seed: 9));

        StepFrames(byFrames, 60 * 20);
        inOneGo.Advance(20);
        Assert.Equal(21, a.Count);
        Assert.Equal(b.Select(f => (f.latitude, f.longitude)), a.Select(f => (f.latitude, f.longitude)));
    }

    [Fact]
    public void HeadingFollowsTheWalkingDirection()
    {
        var device = RunningDevice();
        device.compass.enabled = true;
        var headings = new List<float>();
        // Reads the compass inside the handler, so the heading has to be updated before the fix is
        // announced.
        device.location.locationUpdated += _ => headings.Add(device.compass.trueHeading);
        device.StartWalk(new ScriptedWalk(s_Corner, 10));
        device.Advance(30);

        // Fixes 0 to 11 lie on the eastward leg, up to 110 m. Fix 12, at 120 m, is past the corner
        // and already faces north.
        Assert.All(headings.Take(12), h => Assert.Equal(90f, h, 0.01f));
        Assert.All(headings.Skip(12), h => Assert.Equal(0f, h, 0.01f));
    }

    [Fact]
    public void HeadingStaysWhenTheWalkDoesNotSteer()
    {
        var device = RunningDevice();
        device.compass.enabled = true;
        device.SetHeading(123f);
        device.StartWalk(new ScriptedWalk(s_Corner, 10, headingFollowsPath: false));
        device.Advance(30);
        Assert.Equal(123f, device.compass.trueHeading);
    }

    [Fact]
    public void NoiseIsSeededDeterministic()
    {
        static List<GeoPoint> Fixes(ScriptedWalk walk)
        {
            var device = RunningDevice();
            var fixes = new List<GeoPoint>();
            device.location.locationUpdated += f => fixes.Add(f.position);
            device.StartWalk(walk);
            device.Advance(30);
            return fixes;
        }

        var seven = new ScriptedWalk(s_Corner, 10, noiseMeters: 5, seed: 7);
        var first = Fixes(seven);
        Assert.Equal(24, first.Count);
        Assert.Equal(first, Fixes(new ScriptedWalk(s_Corner, 10, noiseMeters: 5, seed: 7)));
        // Plays the same walk object a second time: starting a walk must restart its noise
        // sequence, or this run would continue with later random values.
        Assert.Equal(first, Fixes(seven));
        Assert.NotEqual(first, Fixes(new ScriptedWalk(s_Corner, 10, noiseMeters: 5, seed: 8)));
        Assert.NotEqual(first, Fixes(new ScriptedWalk(s_Corner, 10)));
    }

    [Fact]
    public void NoiseHasTheAskedSpreadAndIsReportedAsTheAccuracy()
    {
        var walk = new ScriptedWalk([new(52, 5)], 1, noiseMeters: 5, seed: 3);
        // With 4000 samples the mean has a standard error of about 5 / √4000 = 0.08, so 0.3 leaves
        // ample room, and the fixed seed makes the outcome repeatable.
        var samples = Enumerable.Range(0, 4000).Select(_ => walk.NextNoise()).ToList();
        Assert.Equal(0, samples.Average(s => s.north), 0.3);
        Assert.Equal(0, samples.Average(s => s.east), 0.3);
        Assert.Equal(5, Math.Sqrt(samples.Average(s => s.north * s.north)), 0.3);
        Assert.Equal(5, Math.Sqrt(samples.Average(s => s.east * s.east)), 0.3);

        var device = RunningDevice();
        device.StartWalk(new ScriptedWalk(s_Corner, 10, noiseMeters: 5, seed: 3));
        Assert.Equal(5f, device.location.lastData.horizontalAccuracy);
        // The device's own position stays exact; noise goes only into the reported fix.
        Assert.Equal(s_Corner[0], device.position);
        Assert.NotEqual(s_Corner[0], device.location.lastData.position);
    }

    [Fact]
    public void UpdateDistanceThinsOutFixes()
    {
        var device = RunningDevice(updateDistance: 10);
        var fixes = new List<LocationInfo>();
        device.location.locationUpdated += fixes.Add;
        device.StartWalk(new ScriptedWalk([new(0, 0), new(0, 0.001)], speedMetersPerSecond: 1.5));
        // Six steps make 9 m, too little, and the seventh reaches 10.5 m, so fixes come at
        // multiples of 10.5 m. The walk ends at 111.19 m, only 6.19 m past the last one taken, so
        // its end point is not reported.
        device.Advance(80);

        // Fixes every 1.5 m; one is taken each time 10 m have been covered since the last taken
        // (the first fix of the walk repeats the start, where the service already is).
        Assert.Equal(new[] { 10.5, 21, 31.5, 42, 52.5, 63, 73.5, 84, 94.5, 105 },
            fixes.Select(f => Math.Round(Geodesy.DistanceMeters(new GeoPoint(0, 0), f.position), 3)));
    }

    /// <summary>
    /// NaN needs its own case because comparing it with zero is false in either direction, so a
    /// plain "speed &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void WalkNeedsAPositiveSpeed(double speed)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedWalk(s_Corner, speed));
    }
}
