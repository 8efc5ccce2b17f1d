/*
 * Tests how the compass smooths its headings and turns its needle. The theory calls the averaging
 * function directly; the fact drives a whole rig, first sample by sample and then frame by frame
 * with the phone placed beside the target.
 */
using CityWalk.Engine.Device;

namespace CityWalk.App.Tests.Navigation;

/// <summary>
/// The average is a static of CompassArrow, so tests that touch it share a collection, which xUnit
/// does not run in parallel.
/// </summary>
[Collection(CompassRig.Collection)]
public sealed class HeadingFilterTests
{
    /// <summary>
    /// A plain mean of 350, 355 and 5 would point to 236.7. In the last case 50 is left out: (40 +
    /// 44) / 2 = 42.
    /// </summary>
    [Theory]
    [InlineData(new[] { 350f, 355f, 5f }, 5f, 5f)]
    [InlineData(new[] { 10f, 350f, 355f }, 355f, 352.5f)]
    [InlineData(new[] { 90f, 100f, 110f }, 110f, 100f)]
    [InlineData(new[] { 40f, 50f, 44f }, 44f, 42f)]
    public void Near_north_only_the_samples_on_the_current_side_count(float[] samples, float current, float expected) =>
        Assert.Equal(expected, CompassArrow.AverageHeading(samples, current), 0.001f);

    [Fact]
    public void The_compass_keeps_only_the_newest_samples_and_turns_the_needle_towards_the_target()
    {
        var rig = new CompassRig();
        rig.Compass.sampleCount = 3;
        rig.Compass.OnRouteStart();
        foreach (var heading in new[] { 100f, 350f, 355f, 5f })
        {
            rig.Device.SetHeading(heading);
            rig.Compass.SampleHeading();
        }
        Assert.Equal([350f, 355f, 5f], rig.Compass.headingQueue);
        Assert.Equal(5f, CompassArrow.currentAverage);

        // Facing north-east with the target due east: the needle turns to 90 − 45 = 45° on screen.
        var target = rig.Compass.currentTarget!;
        var west = Geodesy.Offset(new GeoPoint(target.latitude, target.longitude), 0, -60);
        rig.Device.SetLocation(west.latitude, west.longitude);
        rig.Device.SetHeading(45);
        rig.Step(120);
        Assert.Equal(45f, CompassArrow.currentAverage, 0.5f);
        Assert.Equal(45f, rig.Compass.angleToHeading, 1f);
        var z = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rig.Compass.needle!.localRotation);
        Assert.Equal(-45f, MathF.Atan2(z.Y, z.X) * 180f / MathF.PI, 1.5f);
    }
}
